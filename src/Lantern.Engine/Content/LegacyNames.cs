namespace Lantern.Engine;

/// <summary>
/// The host names that content files used to carry and what each is called now: component types,
/// settings of a type, the choices of a setting, wireable operations and tags. The loader and the
/// playtest reader turn an old name into an error that gives the new one ("'OLD' is now 'NEW'" at
/// the place it stands), never into a silent miss; <c>lantern migrate</c> rewrites old files with the
/// same table.
/// Rows are keyed by the new type name, so a row holds whether the file already has the new type or
/// still the old one.
/// </summary>
public static class LegacyNames
{
    /// <summary>Old component type name to new.</summary>
    public static IReadOnlyDictionary<string, string> Types { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["MeshRenderer"] = "Shape",
        ["SpriteRenderer"] = "Sprite",
        ["LineRenderer"] = "Line",
        ["TextMesh"] = "Text3D",
        ["AudioSource"] = "SoundSource",
        ["Canvas"] = "UiRoot",
    };

    /// <summary>Settings renamed on a type: (new type, old setting) to the new setting.</summary>
    public static IReadOnlyDictionary<(string Type, string Old), string> Fields { get; } = new Dictionary<(string, string), string>
    {
        [("Animator", "UpdateMode")] = "Clock",
        [("Sprite", "Sprite")] = "Picture",
        [("SoundSource", "PlayOnAwake")] = "PlayOnStart",
        [("ParticleEmitter", "PlayOnAwake")] = "PlayOnStart",
        [("Image", "FillMethod")] = "FillDirection",
    };

    /// <summary>Choices renamed in a choice type (an enum a setting holds): (choice type, old choice) to the new choice.</summary>
    public static IReadOnlyDictionary<(string Choices, string Old), string> Values { get; } = new Dictionary<(string, string), string>
    {
        [("AnimatorClock", "Normal")] = "GameTime",
        [("AnimatorClock", "Physics")] = "PhysicsStep",
        [("AnimatorClock", "Unscaled")] = "RealTime",
    };

    /// <summary>Wireable operations renamed on a type: (new type, old operation) to the new operation.</summary>
    public static IReadOnlyDictionary<(string Type, string Old), string> Operations { get; } = new Dictionary<(string, string), string>
    {
        [("SoundSource", "UnPause")] = "Resume",
        [("Sprite", "SetSprite")] = "SetPicture",
    };

    /// <summary>Old tag to new; "" is no tag (an object has no tag unless it is given one).</summary>
    public static IReadOnlyDictionary<string, string> Tags { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["MainCamera"] = "MainView",
        ["Untagged"] = "",
    };

    /// <summary>Every renamed name as "old -> new" lines, by kind (types, settings, choices, operations, tags).</summary>
    public static IEnumerable<string> Describe()
    {
        foreach (var (old, now) in Types) yield return $"type {old} -> {now}";
        foreach (var ((type, old), now) in Fields) yield return $"setting {type}.{old} -> {type}.{now}";
        foreach (var ((choices, old), now) in Values) yield return $"choice {choices}.{old} -> {choices}.{now}";
        foreach (var ((type, old), now) in Operations) yield return $"operation {type}.{old} -> {type}.{now}";
        foreach (var (old, now) in Tags) yield return $"tag {old} -> {(now.Length == 0 ? "no tag" : now)}";
    }

    /// <summary>The new name of an old component type, or null when <paramref name="old"/> is not one.</summary>
    public static string? NewType(string old) => Types.GetValueOrDefault(old);

    /// <summary>The type as it is named now: the new name of an old type, else the name itself.</summary>
    public static string CurrentType(string name) => NewType(name) ?? name;

    /// <summary>The new name of setting <paramref name="old"/> of <paramref name="type"/> (old or new type name), or null.</summary>
    public static string? NewField(string type, string old) => Fields.GetValueOrDefault((CurrentType(type), old));

    /// <summary>The new name of operation <paramref name="old"/> of <paramref name="type"/> (old or new type name), or null.</summary>
    public static string? NewOperation(string type, string old) => Operations.GetValueOrDefault((CurrentType(type), old));

    /// <summary>The new name of choice <paramref name="old"/> of the choice type <paramref name="choices"/>, or null.</summary>
    public static string? NewValue(string choices, string old) => Values.GetValueOrDefault((choices, old));

    /// <summary>The new tag of an old one ("" for no tag), or null when <paramref name="old"/> is not an old tag.</summary>
    public static string? NewTag(string old) => Tags.GetValueOrDefault(old);

    /// <summary>
    /// "Type.operation" as it is written now, or null when nothing in it is old: the type, the
    /// operation or both renamed (an operation of the object itself has no type and never changed).
    /// </summary>
    public static string? NewCall(string call)
    {
        int dot = call.LastIndexOf('.');
        if (dot <= 0) return null;
        string type = call[..dot], op = call[(dot + 1)..];
        var newType = NewType(type);
        var newOp = NewOperation(type, op);
        if (newType is null && newOp is null) return null;
        return $"{newType ?? type}.{newOp ?? op}";
    }

    /// <summary>"Type.setting" as it is written now, or null when neither the type nor the setting is old.</summary>
    public static string? NewMember(string type, string field)
    {
        var newType = NewType(type);
        var newField = NewField(type, field);
        if (newType is null && newField is null) return null;
        return $"{newType ?? type}.{newField ?? field}";
    }

    /// <summary>The error text for an old name: "'old' is now 'new'", with how to move a whole file.</summary>
    public static string Renamed(string old, string now) => $"'{old}' is now '{now}'" + Hint;

    /// <summary>The error text for an old tag.</summary>
    public static string RenamedTag(string old, string now) =>
        (now.Length == 0 ? $"tag '{old}' is now no tag: remove the tag (objects have none unless given one)" : $"tag '{old}' is now '{now}'") + Hint;

    private const string Hint = " (lantern migrate FILES rewrites a file's old names)";
}

/*
 * Checks the table of renamed types, settings, choices, operations and tags from both sides. The
 * first tests hold the table against the host's registry and query its lookups directly; the
 * others load scene text with old names through the content fixture and compare the reported place
 * and message. Lines and columns count from 1, so changing the spacing of a sample moves the
 * numbers expected for it.
 */
namespace Lantern.Engine.Tests.Content;

/// <summary>
/// The table of old host names is true to the host (every new name exists, no old one does), and a
/// scene file that still uses an old name is refused at the name's place, saying what it is now.
/// </summary>
public class LegacyNameTests
{
    /// <summary>
    /// Holds the host's own component types without the test probes, so a row cannot pass by
    /// matching a type that exists only in tests.
    /// </summary>
    private static readonly ComponentRegistry s_host = ComponentRegistry.HostOnly();

    /// <summary>
    /// Turns a missing type into a failure that names the table row's type, instead of a null
    /// reference further on.
    /// </summary>
    private static ComponentType Registered(string name) =>
        s_host.Find(name) ?? throw new Xunit.Sdk.XunitException($"the table names '{name}', which is not a component type of the host");

    [Fact]
    public void EveryRowOfTheTable_NamesAnExistingNewName_AndAnOldNameThatIsGone()
    {
        foreach (var (old, now) in LegacyNames.Types)
        {
            Registered(now);
            Assert.True(s_host.Find(old) is null, $"'{old}' is still a component type, so it is not an old name");
        }
        foreach (var ((type, old), now) in LegacyNames.Fields)
        {
            var members = Registered(type).Members;
            Assert.True(members.ContainsKey(now), $"{type} has no setting '{now}' (row {type}.{old})");
            Assert.False(members.ContainsKey(old), $"{type} still has a setting '{old}'");
        }
        // Gathers the enums used by component settings, seeing through nullable ones, and keys
        // them by short name as the table does. Several settings may share one enum, and without
        // DistinctBy the repeated key would make ToDictionary throw.
        var choiceTypes = s_host.Types.SelectMany(t => t.Members.Values).Select(m => Nullable.GetUnderlyingType(m.Type) ?? m.Type)
            .Where(t => t.IsEnum).DistinctBy(t => t.Name).ToDictionary(t => t.Name);
        foreach (var ((choices, old), now) in LegacyNames.Values)
        {
            Assert.True(choiceTypes.TryGetValue(choices, out var e), $"no setting of a host component holds the choices '{choices}'");
            Assert.Contains(now, Enum.GetNames(e));
            Assert.DoesNotContain(old, Enum.GetNames(e));
        }
        foreach (var ((type, old), now) in LegacyNames.Operations)
        {
            // Asks for the operations that can be wired, so a new name that exists as a method but
            // cannot be called from a scene file fails too.
            var ops = OperationRegistry.Names(Registered(type).Type).ToList();
            Assert.True(ops.Contains(now), $"{type} has no wireable operation '{now}' (its operations: {string.Join(", ", ops)})");
            Assert.DoesNotContain(old, ops);
        }
        // The main view is found by the new tag, and objects have no tag unless given one.
        var game = new Game(new GameOptions { Catalog = new SceneCatalog() });
        var scene = new Scene(game, "tags");
        var view = scene.CreateObject("View");
        // A new object carries the tag that the table gives for "Untagged", so a scene can simply
        // leave the tag out.
        Assert.Equal(LegacyNames.NewTag("Untagged"), view.Tag);
        view.AddComponent<Camera>();
        view.Tag = LegacyNames.NewTag("MainCamera")!;
        Assert.NotNull(scene.MainView);
    }

    [Fact]
    public void ARowKeyedByTheNewType_AlsoAnswersForTheOldType()
    {
        // The row is keyed by the new type "Sprite". The old type name is translated first and
        // then finds the same row, so both spellings of the type give "Picture".
        Assert.Equal("Picture", LegacyNames.NewField("SpriteRenderer", "Sprite"));
        Assert.Equal("Picture", LegacyNames.NewField("Sprite", "Sprite"));
        Assert.Equal("SoundSource.Resume", LegacyNames.NewCall("AudioSource.UnPause"));
        Assert.Equal("SoundSource.Resume", LegacyNames.NewCall("SoundSource.UnPause"));
        // Play kept its name, so only the type part changes here. With the new type there is
        // nothing left to change and the answer is null, as it is for a call without a type.
        Assert.Equal("SoundSource.Play", LegacyNames.NewCall("AudioSource.Play"));
        Assert.Null(LegacyNames.NewCall("SoundSource.Play"));
        Assert.Null(LegacyNames.NewCall("SetActive"));
        Assert.Equal("Sprite.Picture", LegacyNames.NewMember("SpriteRenderer", "Sprite"));
        Assert.Null(LegacyNames.NewMember("Shape", "Color"));
    }

    private const string Sound = "objects:\n  - name: Speaker\n    components:\n      - { type: SoundSource }\n      - type: Button\n        onClick:\n";

    public static TheoryData<string, int, int, string> OldNames => new()
    {
        // types: in an entry, as an overridden component, in a reference
        { "objects:\n  - name: Lamp\n    components:\n      - type: MeshRenderer\n", 4, 15, "'MeshRenderer' is now 'Shape'" },
        { "objects:\n  - name: Lamp\n    components:\n      - { type: Canvas }\n", 4, 17, "'Canvas' is now 'UiRoot'" },
        { "objects:\n  - name: T\n    components:\n      - { type: Text3D }\n  - name: F\n    components:\n      - type: AutoFocus\n        Target: { object: T, type: TextMesh }\n", 8, 36, "'TextMesh' is now 'Text3D'" },
        // settings, and a setting's old choice under its new name
        { "objects:\n  - name: A\n    components:\n      - type: Animator\n        UpdateMode: GameTime\n", 5, 9, "'UpdateMode' is now 'Clock'" },
        { "objects:\n  - name: A\n    components:\n      - type: Animator\n        Clock: Unscaled\n", 5, 16, "'Unscaled' is now 'RealTime'" },
        { "objects:\n  - name: A\n    components:\n      - { type: Sprite, Sprite: textures/moon.png }\n", 4, 25, "'Sprite' is now 'Picture'" },
        { "objects:\n  - name: A\n    components:\n      - { type: SoundSource, PlayOnAwake: true }\n", 4, 30, "'PlayOnAwake' is now 'PlayOnStart'" },
        { "objects:\n  - name: A\n    components:\n      - { type: ParticleEmitter, PlayOnAwake: false }\n", 4, 34, "'PlayOnAwake' is now 'PlayOnStart'" },
        { "objects:\n  - name: A\n    components:\n      - { type: Image, FillMethod: Radial }\n", 4, 24, "'FillMethod' is now 'FillDirection'" },
        // wired calls: an old type, an old operation of the new type
        { Sound + "          - { target: Speaker, call: AudioSource.UnPause }\n", 7, 38, "'AudioSource.UnPause' is now 'SoundSource.Resume'" },
        { Sound + "          - { target: Speaker, call: SoundSource.UnPause }\n", 7, 38, "'SoundSource.UnPause' is now 'SoundSource.Resume'" },
        { Sound + "          - { target: Speaker, call: \"AudioSource.Play\" }\n", 7, 38, "'AudioSource.Play' is now 'SoundSource.Play'" },
        // tags: the old main camera's tag would otherwise load as a plain tag and leave no main view
        { "objects:\n  - name: Eye\n    tag: MainCamera\n    components:\n      - { type: Camera }\n", 3, 10, "tag 'MainCamera' is now 'MainView'" },
        { "objects:\n  - name: Box\n    tag: Untagged\n", 3, 10, "tag 'Untagged' is now no tag: remove the tag" },
    };

    [Theory]
    [MemberData(nameof(OldNames))]
    public void AnOldName_IsRefusedAtItsPlace_WithItsNewName(string yaml, int line, int column, string message)
    {
        using var c = new ContentFixture();
        // Exactly one error is allowed, so an old name must not also raise a second complaint,
        // such as one about an unknown name.
        var error = Assert.Single(c.Errors(yaml));
        Assert.True(error.Line == line && error.Column == column && error.Message.Contains(message, StringComparison.Ordinal),
            $"expected {line}:{column} '{message}', got {error}");
    }

    [Fact]
    public void AnEntryOfAnOldType_NamesItsOldSettingsToo_AndAnOldSettingItsOldChoice()
    {
        using var c = new ContentFixture();
        // The raw string loses the indent of its closing quotes, so "objects:" starts at column 1
        // and the columns below count from there.
        var errors = c.Errors("""
            objects:
              - name: Moon
                components:
                  - { type: SpriteRenderer, Sprite: textures/moon.png, Size: [1, 1] }
                  - type: Animator
                    UpdateMode: Physics   # the lens turns with the physics steps
            """);
        // The errors must come in file order. Each message is cut at its first " (", so every one
        // needs such a bracketed part; without it the slice would throw.
        Assert.Equal(
            [
                "4:17: 'SpriteRenderer' is now 'Sprite'",
                "4:33: 'Sprite' is now 'Picture'",
                "6:9: 'UpdateMode' is now 'Clock'",
                "6:21: 'Physics' is now 'PhysicsStep'",
            ],
            errors.Select(e => $"{e.Line}:{e.Column}: {e.Message[..e.Message.IndexOf(" (", StringComparison.Ordinal)]}"));
    }

    [Fact]
    public void APrefabOverrideOfAnOldType_IsRefusedWithTheNewType()
    {
        // The prefab itself uses only the current type name, so the single error expected can come
        // only from the override.
        using var c = new ContentFixture()
            .With("prefabs/wall.prefab.yaml", "root:\n  name: Wall\n  children:\n    - name: Floor\n      components:\n        - { type: Shape }\n");
        var error = Assert.Single(c.Errors("""
            objects:
              - prefab: prefabs/wall.prefab.yaml
                overrides:
                  "Floor": { components: { MeshRenderer: { Color: [1, 0, 0, 1] } } }
            """));
        // The place is that of the override's key: in the fourth line, 31 characters stand before
        // "MeshRenderer".
        Assert.Equal((4, 32), (error.Line, error.Column));
        Assert.StartsWith("'MeshRenderer' is now 'Shape'", error.Message, StringComparison.Ordinal);
    }
}

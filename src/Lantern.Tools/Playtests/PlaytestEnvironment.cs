using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// What playtests run against: the game's scene catalogue, the component types scripts may name
/// (by short type name, the same names scene files use), and how to find the held item (the kit
/// knows what an item is; the host does not).
/// </summary>
public sealed class PlaytestEnvironment
{
    /// <summary>The scenes a script may start on or load.</summary>
    public required SceneCatalog Catalog { get; init; }

    /// <summary>A component type by its short name, or null when there is none of that name.</summary>
    public required Func<string, Type?> FindComponentType { get; init; }

    /// <summary>Every component type name, for "did you mean" messages.</summary>
    public IEnumerable<string> ComponentTypeNames { get; init; } = [];

    /// <summary>The held item's scene object in a running game (null: nothing held); unset when the program cannot tell.</summary>
    public Func<Game, SceneObject?>? HeldItem { get; init; }

    /// <summary>Holds every script to a player's means (as if each said <c>player: true</c>): input, steering, waits, expectations and restarts only.</summary>
    public bool AsPlayer { get; init; }

    /// <summary>The game's named buttons and axes, which input steps must name; unset, any name is taken.</summary>
    public InputMap? Inputs { get; init; }

    /// <summary>The types of the values that outlive scenes (the host's process values) a script may read with 'shared: Type.field'.</summary>
    public IReadOnlyList<Type> SharedTypes { get; init; } = [];

    /// <summary>How many of the last trace records a failure shows.</summary>
    public int TraceLines { get; init; } = 8;

    /// <summary>A file to write the run's trace to, as <c>run --trace</c> writes it (a restart starts it again), or null.</summary>
    public string? TraceFile { get; init; }

    /// <summary>An environment whose component types are <paramref name="types"/> (tests, small tools).</summary>
    public static PlaytestEnvironment ForTypes(SceneCatalog catalog, IEnumerable<Type> types, Func<Game, SceneObject?>? heldItem = null)
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t.Name} is not a component type", nameof(types));
            if (!byName.TryAdd(t.Name, t) && byName[t.Name] != t) throw new ArgumentException($"two component types are named '{t.Name}'", nameof(types));
        }
        return new PlaytestEnvironment
        {
            Catalog = catalog,
            FindComponentType = name => byName.GetValueOrDefault(name),
            ComponentTypeNames = byName.Keys,
            HeldItem = heldItem,
        };
    }
}

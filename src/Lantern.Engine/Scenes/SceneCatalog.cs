namespace Lantern.Engine;

/// <summary>Builds the objects of a named scene into a new, not yet live, scene.</summary>
public interface ISceneSource
{
    /// <summary>Fills <paramref name="scene"/>; throws with a clear message when the scene cannot be built.</summary>
    void Build(Scene scene);
}

/// <summary>A scene built by code (tests, and scenes the program makes itself).</summary>
public sealed class CodeScene(Action<Scene> build) : ISceneSource
{
    public void Build(Scene scene) => build(scene);
}

/// <summary>
/// The scenes the game knows, by name. A name outside the catalogue is refused: it is never used as
/// a path or looked up anywhere else.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>The scene the game starts on; the first one added unless set.</summary>
    public string? FirstScene { get; set; }

    public IReadOnlyList<string> Names => _order;

    public SceneCatalog Add(string name, ISceneSource source)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        if (!_sources.ContainsKey(name)) _order.Add(name);
        _sources[name] = source;
        FirstScene ??= name;
        return this;
    }

    public SceneCatalog Add(string name, Action<Scene> build) => Add(name, new CodeScene(build));

    public bool Contains(string name) => name is not null && _sources.ContainsKey(name);

    /// <summary>The source of the scene of that name, or null.</summary>
    public ISceneSource? Find(string name) => name is not null && _sources.TryGetValue(name, out var s) ? s : null;
}

namespace Lantern.Engine;

/// <summary>A scene of the catalogue that is built from a scene file under content/ each time it loads.</summary>
public sealed class SceneFile(SceneLoader loader, string relativePath) : ISceneSource
{
    /// <summary>The file's path under content/, such as "scenes/study.scene.yaml".</summary>
    public string RelativePath { get; } = relativePath;

    public void Build(Scene scene) => loader.LoadFile(RelativePath, scene);
}

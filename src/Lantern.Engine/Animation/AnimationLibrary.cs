namespace Lantern.Engine;

/// <summary>
/// The animation clips of a run, by content path ("animations/door_open.anim.yaml"), loaded once and
/// shared by every animator. The program points <see cref="ContentRoot"/> at the content folder; code
/// (tests, built-in scenes) may <see cref="Add"/> clips under a path instead. One per host:
/// <c>game.ProcessValue&lt;AnimationLibrary&gt;()</c>.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The content folder clip files are read from; null when clips come only from <see cref="Add"/>.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Makes <paramref name="clip"/> the clip of <paramref name="path"/>.</summary>
    public void Add(string path, AnimationClip clip)
    {
        if (string.IsNullOrEmpty(clip.Name)) clip.Name = path;
        _clips[path] = clip;
    }

    /// <summary>The clip of a content path, read and parsed on first use; throws <see cref="ContentException"/> when it cannot be had.</summary>
    public AnimationClip Get(string path)
    {
        if (_clips.TryGetValue(path, out var clip)) return clip;
        if (ContentRoot is null) throw new ContentException($"{path}: no animation clip of that path was added, and no content folder is set to read it from");
        if (AnimationClipFile.PathProblem(path) is { } problem) throw new ContentException($"{path}: {problem}");
        var full = Path.Combine(ContentRoot, path);
        var text = ContentFile.Read(full, path, "animation clip");
        clip = AnimationClipFile.Parse(path, text);
        _clips[path] = clip;
        return clip;
    }
}

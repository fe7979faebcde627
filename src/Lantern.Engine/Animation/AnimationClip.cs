using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Animation clips: keyframe tracks on the transforms, active flags, colours and numeric properties of
/// an animator's object and its descendants, plus events that call an operation of a behaviour on the
/// animator's object when playback passes their time. Clips are shared assets: many animators may play
/// one clip; everything that depends on a particular object lives in the animator's binding.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name in messages (its content path when loaded from a file).</summary>
    public string Name { get; set; } = "";

    /// <summary>Length in seconds; 0 or less means "the time of the last keyframe or event".</summary>
    public float Length { get; set; }

    /// <summary>Whether playback wraps to the start at the end (else it holds the last pose).</summary>
    public bool Loop { get; set; }

    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEvent> Events { get; } = [];

    /// <summary>The keys as playback reads them, shared by the animators that play this clip (see <see cref="SampledClip.For"/>).</summary>
    internal SampledClip? Sampled;

    /// <summary>The length playback uses: <see cref="Length"/> when set, else the last keyframe or event time.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks) if (t.Keys.Count > 0) end = MathF.Max(end, t.Keys[^1].Time);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    /// <summary>Adds a track and returns it (for clips built in code).</summary>
    public AnimationTrack Track(string path, string property)
    {
        var t = new AnimationTrack { Path = path, Property = property };
        Tracks.Add(t);
        return t;
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds that calls <paramref name="call"/>.</summary>
    public AnimationClip Event(float time, string call, object? argument = null)
    {
        Events.Add(new AnimationEvent { Time = time, Call = call, Argument = argument });
        return this;
    }
}

/// <summary>
/// One animated property. <see cref="Path"/> names the object below the animator's object ("" is the
/// object itself, "Lid/Hinge" a descendant). <see cref="Property"/> is one of
/// <c>position</c>, <c>rotation</c> (local Euler degrees), <c>scale</c> (all local), <c>active</c>,
/// or <c>Type.Member</c> for a setting of a component on that object (a float, int, bool, colour or
/// vector, for example <c>Image.FillAmount</c> or <c>Text.Color</c>).
/// </summary>
public sealed class AnimationTrack
{
    public string Path { get; set; } = "";
    public string Property { get; set; } = "";

    /// <summary>How values between keys are found: linear, or held until the next key (step).</summary>
    public bool Step { get; set; }

    /// <summary>Keys in time order.</summary>
    public List<AnimationKey> Keys { get; } = [];

    /// <summary>Adds a key (kept in time order) and returns the track.</summary>
    public AnimationTrack Key(float time, params float[] value)
    {
        var key = new AnimationKey(time, new Vector4(
            value.Length > 0 ? value[0] : 0f, value.Length > 1 ? value[1] : 0f,
            value.Length > 2 ? value[2] : 0f, value.Length > 3 ? value[3] : 0f));
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        Keys.Insert(i, key);
        return this;
    }

    /// <summary>
    /// The value at <paramref name="time"/> seconds: linear (or stepped) between keys, held past the
    /// ends. (Lays the keys out afresh on each call; an animator lays them out once per clip.)
    /// </summary>
    public Vector4 Sample(float time)
    {
        var cursor = default(TrackCursor);
        return new SampledTrack(this).Seek(time, ref cursor);
    }
}

/// <summary>A keyframe: a time in seconds and up to four numbers (a float, a vector or a colour).</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value);

/// <summary>
/// An event of a clip: when playback passes <see cref="Time"/>, the operation <see cref="Call"/>
/// ("operation", or "Type.operation" to name the component) of a behaviour on the animator's object runs,
/// with <see cref="Argument"/> when it takes one.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string Call { get; set; } = "";
    public object? Argument { get; set; }
}

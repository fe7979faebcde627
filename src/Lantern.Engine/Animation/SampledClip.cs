using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A clip's keys laid out for playback: per track, the key times and values in flat arrays and the
/// reciprocal of each segment's length. Built once per clip and shared by every animator that plays
/// it; a binding checks it against the clip's keys and builds a new one when a clip made in code was
/// changed since.
/// </summary>
internal sealed class SampledClip
{
    private SampledClip(AnimationClip clip)
    {
        Tracks = new SampledTrack[clip.Tracks.Count];
        for (int i = 0; i < Tracks.Length; i++) Tracks[i] = new SampledTrack(clip.Tracks[i]);
    }

    public SampledTrack[] Tracks { get; }

    /// <summary>The clip's sampled keys, built or rebuilt here when the shared ones no longer match its tracks.</summary>
    public static SampledClip For(AnimationClip clip)
    {
        // Clips are shared across games (and so threads): the table is immutable once published.
        if (Volatile.Read(ref clip.Sampled) is { } shared && shared.Matches(clip)) return shared;
        var built = new SampledClip(clip);
        Volatile.Write(ref clip.Sampled, built);
        return built;
    }

    private bool Matches(AnimationClip clip)
    {
        if (Tracks.Length != clip.Tracks.Count) return false;
        for (int i = 0; i < Tracks.Length; i++)
            if (!Tracks[i].Matches(clip.Tracks[i])) return false;
        return true;
    }
}

/// <summary>
/// Where a playback is in a track: the span of time [<see cref="From"/>, <see cref="To"/>) of one
/// segment (or of the hold before the first key or after the last), and the line through it. Kept per
/// playback, so that a frame inside the segment found last time costs one comparison and one multiply.
/// </summary>
internal struct TrackCursor
{
    public float From, To, Start;
    public Vector4 Value, Slope;
    public int Segment;

    /// <summary>True, with the value at <paramref name="time"/>, when the time falls in the span.</summary>
    public readonly bool TryValue(float time, out Vector4 value)
    {
        value = Value + Slope * (time - Start);
        return time >= From && time < To;
    }
}

/// <summary>One track's keys in flat arrays, with the slope of each segment.</summary>
internal sealed class SampledTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _slopes; // per segment: change per second; 0 for a step track or two keys at one time
    private readonly bool _step;

    public SampledTrack(AnimationTrack track)
    {
        int n = track.Keys.Count;
        _times = new float[n];
        _values = new Vector4[n];
        _slopes = new Vector4[Math.Max(0, n - 1)];
        for (int i = 0; i < n; i++) (_times[i], _values[i]) = (track.Keys[i].Time, track.Keys[i].Value);
        _step = track.Step;
        for (int i = 0; i + 1 < n; i++)
        {
            float span = _times[i + 1] - _times[i];
            if (span > 0f && !_step) _slopes[i] = (_values[i + 1] - _values[i]) / span;
        }
    }

    public bool Matches(AnimationTrack track)
    {
        var keys = track.Keys;
        if (keys.Count != _times.Length || track.Step != _step) return false;
        for (int i = 0; i < _times.Length; i++)
            if (keys[i].Time != _times[i] || keys[i].Value != _values[i]) return false;
        return true;
    }

    /// <summary>
    /// The value at <paramref name="time"/> seconds (as <see cref="AnimationTrack.Sample"/> gives it),
    /// moving <paramref name="cursor"/> to the span that holds it: on to the next segment when playback
    /// has just left the last one, by halving the keys on a seek (backward, or further ahead).
    /// </summary>
    public Vector4 Seek(float time, ref TrackCursor cursor)
    {
        var times = _times;
        int n = times.Length;
        if (n == 0)
        {
            cursor = new TrackCursor { From = float.NegativeInfinity, To = float.PositiveInfinity, Segment = -1 };
            return default;
        }
        if (!(time >= times[0]))
        {
            cursor = new TrackCursor { From = float.NegativeInfinity, To = times[0], Start = times[0], Value = _values[0], Segment = -1 };
            return _values[0];
        }
        if (time >= times[n - 1])
        {
            cursor = new TrackCursor { From = times[n - 1], To = float.PositiveInfinity, Start = times[n - 1], Value = _values[n - 1], Segment = n - 1 };
            return _values[n - 1];
        }
        // From here times[0] <= time < times[n - 1]: one segment i has times[i] <= time < times[i + 1].
        int i = cursor.Segment + 1;
        if (i >= n - 1 || times[i] > time || times[i + 1] <= time) i = Search(times, time);
        cursor = new TrackCursor { From = times[i], To = times[i + 1], Start = times[i], Value = _values[i], Slope = _slopes[i], Segment = i };
        return _values[i] + _slopes[i] * (time - times[i]);
    }

    private static int Search(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        return lo;
    }
}

namespace Lantern.Engine;

/// <summary>
/// The sound mixer: output groups whose volumes are exposed parameters in decibels ("Music",
/// "Effect"). 0 dB is full volume; −80 dB and below is silent.
/// </summary>
public sealed class Mixer
{
    // One per host (Game.Mixer): scene files cannot make one of their own.
    internal Mixer() { }

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal) { ["Music"] = 0f, ["Effect"] = 0f };

    public IEnumerable<string> Parameters => _parameters.Keys;

    /// <summary>Sets an exposed parameter; false when the mixer has none of that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name)) return false;
        _parameters[name] = decibels;
        return true;
    }

    public bool TryGetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain 0..1 of a group (what the speakers get).</summary>
    public float Gain(string group) =>
        _parameters.TryGetValue(group, out var db) ? (db <= -80f ? 0f : MathF.Min(1f, MathF.Pow(10f, db / 20f))) : 1f;
}

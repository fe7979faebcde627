namespace Lantern.Engine;

/// <summary>Where a sound source is in its clip.</summary>
public enum SoundState { Stopped, Playing, Paused }

/// <summary>
/// A sound source: a clip (WAV or OGG under content/sounds), a volume and the mixer group it goes
/// out through ("Music" or "Effect"). Play, stop and pause change its state here; the program reads the
/// live sources from <see cref="SoundSources"/> each frame and makes them audible, and reports the end
/// of a clip that does not loop through <see cref="ReportFinished"/>. A source plays only while it is
/// live (switched on, on an active object); it stops when it stops being live.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;

    /// <summary>Content path of the clip, such as "sounds/door.wav"; empty for none.</summary>
    [ContentPath]
    public string Clip { get; set; } = "";

    /// <summary>Volume from 0 to 1, before the mixer group's gain.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer group the source goes out through: "Music" or "Effect".</summary>
    public string Output { get; set; } = "Effect";

    public bool Loop { get; set; }

    /// <summary>Start playing as soon as the source is first live.</summary>
    public bool PlayOnStart { get; set; }

    public SoundState State { get; private set; }
    public bool IsPlaying => State == SoundState.Playing;

    /// <summary>How many times the clip has been started: the program starts its sound again when this changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The volume the speakers get: <see cref="Volume"/> times the mixer group's gain.</summary>
    public float Gain => Volume * Game.Mixer.Gain(Output);

    /// <summary>Plays the clip from its start (a wireable host operation); nothing while the source is not live.</summary>
    [Wireable]
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        State = SoundState.Playing;
        PlayCount++;
    }

    /// <summary>Stops the clip; the next play starts from its beginning (wireable).</summary>
    [Wireable]
    public void Stop() => State = SoundState.Stopped;

    /// <summary>Pauses a playing clip where it is (wireable).</summary>
    [Wireable]
    public void Pause()
    {
        if (State == SoundState.Playing) State = SoundState.Paused;
    }

    /// <summary>Resumes a paused clip where it was (wireable).</summary>
    [Wireable]
    public void Resume()
    {
        if (State == SoundState.Paused && IsActiveAndEnabled) State = SoundState.Playing;
    }

    /// <summary>Sets <see cref="Volume"/> (wireable).</summary>
    [Wireable]
    public void SetVolume(float value) => Volume = value;

    /// <summary>The program reports that a clip that does not loop has played to its end.</summary>
    public void ReportFinished()
    {
        if (State == SoundState.Playing && !Loop) State = SoundState.Stopped;
    }

    protected internal override void OnSwitchedOn()
    {
        Game.ProcessValue<SoundSources>().Add(this);
        if (PlayOnStart && PlayCount == 0) Play();
    }

    protected internal override void OnSwitchedOff()
    {
        State = SoundState.Stopped;
        Game.ProcessValue<SoundSources>().Remove(this);
    }
}

/// <summary>The live sound sources of the run, in the order they became live (the program walks these).</summary>
public sealed class SoundSources
{
    private readonly List<SoundSource> _all = [];

    public ListView<SoundSource> All => new(_all);

    internal void Add(SoundSource s)
    {
        if (!_all.Contains(s)) _all.Add(s);
    }

    internal void Remove(SoundSource s) => _all.Remove(s);
}

using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// Makes the host's sound sources audible: each frame it follows every live source's state (play,
/// pause, stop, a fresh start when its play count changes), sets its volume to the source's gain
/// through the mixer (decibels to linear), and reports the end of a clip that does not loop. With no
/// sound device the game runs silent and says so once; the sources keep working, and a clip that
/// does not loop is reported finished after the clip's own length, read from its file, so the game
/// goes on as it would with sound.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    private readonly string _content;
    private readonly ILogSink _log;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundSource> _gone = [];

    private sealed class Voice
    {
        public Sound Sound;
        public string Clip = "";
        public int PlayCount;
        public SoundState State;
        public bool Valid;
        public double SilentUntil = double.NaN;
    }

    public SoundOutput(string contentDir, ILogSink log)
    {
        _content = contentDir;
        _log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Line("no sound device: the game runs silent");
    }

    public bool Ready { get; }

    /// <summary>Once a frame, after the host's step.</summary>
    public void Advance(Game game)
    {
        var sources = game.ProcessValue<SoundSources>().All;
        foreach (var (src, _) in _voices) if (!src.IsAlive || !sources.Contains(src)) _gone.Add(src);
        foreach (var src in _gone) { if (_voices.Remove(src, out var v) && v.Valid) Raylib.StopSound(v.Sound); }
        _gone.Clear();

        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!_voices.TryGetValue(src, out var voice)) _voices[src] = voice = new Voice();
            if (voice.Clip != src.Clip)
            {
                if (voice.Valid) Raylib.StopSound(voice.Sound);
                voice.Clip = src.Clip;
                voice.Valid = false;
                voice.State = SoundState.Stopped;
                if (src.Clip.Length > 0 && Clip(src.Clip) is { } sound) { voice.Sound = Raylib.LoadSoundAlias(sound); voice.Valid = true; }
            }
            if (!voice.Valid)
            {
                // Silent: a clip that cannot sound ends after its own length, unless it loops.
                double now = game.Time.UnscaledTime;
                if (src.State != SoundState.Playing) voice.SilentUntil = double.NaN;
                else if (voice.PlayCount != src.PlayCount || double.IsNaN(voice.SilentUntil)) voice.SilentUntil = now + Length(src.Clip);
                else if (!src.Loop && now >= voice.SilentUntil) { src.ReportFinished(); voice.SilentUntil = double.NaN; }
                voice.PlayCount = src.PlayCount;
                continue;
            }
            Raylib.SetSoundVolume(voice.Sound, src.Gain);
            if (src.State == SoundState.Playing)
            {
                if (voice.PlayCount != src.PlayCount || voice.State == SoundState.Stopped) Raylib.PlaySound(voice.Sound);
                else if (voice.State == SoundState.Paused) Raylib.ResumeSound(voice.Sound);
                else if (!Raylib.IsSoundPlaying(voice.Sound))
                {
                    if (src.Loop) Raylib.PlaySound(voice.Sound);
                    else src.ReportFinished();
                }
            }
            else if (src.State == SoundState.Paused && voice.State == SoundState.Playing) Raylib.PauseSound(voice.Sound);
            else if (src.State == SoundState.Stopped && voice.State != SoundState.Stopped) Raylib.StopSound(voice.Sound);
            voice.State = src.State;
            voice.PlayCount = src.PlayCount;
        }
    }

    /// <summary>A clip's length in seconds from its file (0 when it cannot be read).</summary>
    private float Length(string path)
    {
        if (_lengths.TryGetValue(path, out var l)) return l;
        float length = 0f;
        if (ContentFile(path) is { } full)
        {
            var wave = Raylib.LoadWave(full);
            if (Raylib.IsWaveValid(wave) && wave.SampleRate > 0) length = wave.SampleCount / (float)wave.SampleRate; // raylib counts frames (one sample per channel) here
            Raylib.UnloadWave(wave);
        }
        return _lengths[path] = length;
    }

    private string? ContentFile(string path)
    {
        var root = Path.GetFullPath(_content);
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private Sound? Clip(string path)
    {
        if (_clips.TryGetValue(path, out var s)) return s;
        Sound? result = null;
        if (Ready && ContentFile(path) is { } full)
        {
            var sound = Raylib.LoadSound(full);
            if (Raylib.IsSoundValid(sound)) result = sound;
        }
        if (result is null && Ready) _log.Line($"sound \"{path}\" could not be loaded from content/ (expected a WAV or OGG file)");
        return _clips[path] = result;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) if (v.Valid) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var s in _clips.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        if (Ready) Raylib.CloseAudioDevice();
    }
}

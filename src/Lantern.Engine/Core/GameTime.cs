namespace Lantern.Engine;

/// <summary>
/// Game time of the host. <see cref="DeltaTime"/> is this frame's real time times <see cref="TimeScale"/>;
/// <see cref="Time"/> is game time since the process began, in seconds, and stands still at time scale 0.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of a physics step in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>At most this many physics steps run in one frame; older game time is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    /// <summary>Scale of game time: 1 normal, 0 paused. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
    }

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame (as fed by the program, capped by it).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time in seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    internal double PhysicsAccumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        Frame++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += realDelta;
    }
}

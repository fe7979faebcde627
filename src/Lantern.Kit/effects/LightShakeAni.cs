using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Makes the light on its object flicker or pulse: its range and intensity sweep up and down by
/// <see cref="offset"/> a frame, optionally only on random frames and with rests at both ends. A stop
/// waits until the sweep is back at the bottom, so the light ends as it began.
/// </summary>
public sealed class LightShakeAni : Behaviour
{
    public float offset = 0.1f;
    public float max = 1f;
    internal float count;
    internal Light? lights;
    public bool range = true;
    public bool intensity = true;
    public bool random;
    public float continued;
    internal bool continuedRunning;
    public bool stop;
    internal bool readystop;

    protected override void OnStarted() => lights = Get<Light>();

    protected override void OnFrame()
    {
        if (count <= 0f && readystop)
        {
            stop = true;
            readystop = false;
            Turn();
        }
        if (stop) return;
        if (random && Random.Range(0, 100) > 50) return;
        if (count >= 0f && count < max)
        {
            count += offset;
            if (range) Light().Range += offset;
            if (intensity) Light().Intensity += offset;
            return;
        }
        if (continued != 0f)
        {
            if (continuedRunning) return;
            continuedRunning = true;
            CallLater(nameof(intervalContinued), continued);
            return;
        }
        Turn();
    }

    /// <summary>Asks the flicker to stop once its sweep is back at the bottom.</summary>
    public void stopit() => readystop = true;

    /// <summary>Lets the flicker go on from where it stopped.</summary>
    public void playit()
    {
        stop = false;
        readystop = false;
    }

    private void intervalContinued()
    {
        continuedRunning = false;
        Turn();
    }

    // Steps the counter back inside the range and reverses the sweep; no light value changes.
    private void Turn()
    {
        float old = offset;
        offset = -offset;
        count -= old;
    }

    private Light Light() => lights.Exists() ? lights
        : throw new InvalidOperationException($"the LightShakeAni on '{Object.Path}' has no light on its object to sweep");
}

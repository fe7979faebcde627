using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Drives one animator: plays a forward and a back state in turn (each turn may fire its own list),
/// plays a named state, freezes the animator and sets its parameters; it can start itself when the
/// scene starts, at once or after a random delay.
/// </summary>
public sealed class AnimatorOptController : Behaviour
{
    public Animator? animator;
    public string key = "";
    public string aniname = "";
    public string anibackname = "";
    public EventList aniEvent = new();
    public EventList anibackEvent = new();
    internal int backFlag = 1;
    internal int layerIndex;
    public string layerName = "";
    public bool autoRun;
    public bool randomDelay;
    public bool doEvent;

    protected override void OnStarted()
    {
        if (layerName.Length > 0 && Anim.Object.ActiveSelf) layerIndex = Anim.GetLayerIndex(layerName);
        if (!autoRun) return;
        if (randomDelay)
        {
            CallLater(nameof(play), Random.Range(0.1f, 3f));
            return;
        }
        play();
    }

    /// <summary>Plays the forward state on the chosen layer, if switched on.</summary>
    public void play()
    {
        if (!Enabled) return;
        RefreshLayer();
        Anim.Play(aniname, layerIndex);
    }

    /// <summary>Plays the state <paramref name="value"/> on the chosen layer, if switched on.</summary>
    public void playString(string value)
    {
        if (!Enabled) return;
        RefreshLayer();
        Anim.Play(value, layerIndex);
    }

    /// <summary>Plays the forward state, then the back state on the next call, and so on.</summary>
    public void playComback()
    {
        if (!Enabled) return;
        RefreshLayer();
        if (backFlag == 1)
        {
            if (doEvent) aniEvent.Invoke();
            Anim.Play(aniname, layerIndex);
        }
        else
        {
            if (doEvent) anibackEvent.Invoke();
            Anim.Play(anibackname, layerIndex);
        }
        backFlag = -backFlag;
    }

    /// <summary>Forces the direction (1 forward, anything else back), then plays it.</summary>
    public void setBackFlag(int value)
    {
        backFlag = value;
        playComback();
    }

    /// <summary>Freezes the animator where it is (speed 0).</summary>
    public void stop() => Anim.Speed = 0f;

    public void setAnianme(string value) => aniname = value;

    public void setDoEvent(bool value) => doEvent = value;

    /// <summary>Sets the animator's float parameter named by <see cref="key"/>.</summary>
    public void setFloat(float value) => Anim.SetFloat(key, value);

    /// <summary>Sets the animator's bool parameter named by <see cref="key"/>.</summary>
    public void setBool(bool value) => Anim.SetBool(key, value);

    private void RefreshLayer()
    {
        if (layerName.Length > 0) layerIndex = Anim.GetLayerIndex(layerName);
    }

    private Animator Anim => animator.Exists() ? animator
        : throw new InvalidOperationException($"the AnimatorOptController on '{Object.Path}' has no animator");
}

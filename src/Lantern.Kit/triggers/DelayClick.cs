using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// An ordinary click target: a click or tap on the object from within reach of the camera (or a
/// release of the "Click" button anywhere) fires <see cref="delayStart"/> at once and
/// <see cref="delayEnd"/> after <see cref="delayCount"/> seconds, ignoring clicks in between. Holding
/// the item named <see cref="objname"/> fires <see cref="delayObjStart"/> instead; with
/// <see cref="abcheck"/> on, plain clicks also alternate between <see cref="aCheck"/> and <see cref="bCheck"/>.
/// </summary>
public sealed class DelayClick : Behaviour
{
    public float delayCount = 1f;
    public EventList delayObjStart = new();
    public EventList delayStart = new();
    public EventList delayEnd = new();
    public EventList aCheck = new();
    public EventList bCheck = new();
    public float operateDistance = 6f;
    public string objname = "";
    public Camera? mainCamera;
    public bool abcheck;
    internal bool check;
    internal bool click = true;

    protected override void OnFrame()
    {
        if (Input.Released("Click")) clickMe();
    }

    protected override void OnClicked() => clickMe();

    /// <summary>Handles a click: reach, latch, then the held-item case or a plain click.</summary>
    public void clickMe()
    {
        if (!Object.ActiveSelf) return;
        float d = 0f;
        if (mainCamera.Exists()) d = System.Numerics.Vector3.Distance(mainCamera.Transform.Position, Transform.Position);
        if (!(d < operateDistance)) return;
        if (!click) return;
        if (objname.Length > 0 && HeldItem.IsNamed(Scene, objname))
        {
            delayObjStart.Invoke();
            click = false;
            CallLater(nameof(delaySuccess), delayCount);
            return;
        }
        if (abcheck)
        {
            bool old = check;
            check = !check;
            if (old) bCheck.Invoke(); else aCheck.Invoke();
        }
        delayStart.Invoke();
        click = false;
        CallLater(nameof(delaySuccess), delayCount);
    }

    /// <summary>Whether a release of "Click" now would start a conversation here: switched on, armed, within reach, and wired to a conversation's `talk`.</summary>
    internal bool StartsTalkInReach()
    {
        if (!IsActiveAndEnabled || !click) return false;
        float d = mainCamera.Exists() ? System.Numerics.Vector3.Distance(mainCamera.Transform.Position, Transform.Position) : 0f;
        if (!(d < operateDistance)) return false;
        var entries = delayStart.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Target is Talk && entries[i].Operation.Name == nameof(Talk.talk)) return true;
        return false;
    }

    /// <summary>Puts the A/B alternation into the state that a click firing the chosen list leaves, and fires that list.</summary>
    public void setAbCheck(bool value)
    {
        if (!abcheck) return;
        check = value;
        if (value) aCheck.Invoke(); else bCheck.Invoke();
    }

    private void delaySuccess()
    {
        delayEnd.Invoke();
        click = true;
    }
}

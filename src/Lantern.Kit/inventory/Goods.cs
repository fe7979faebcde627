using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Makes an object an item of the inventory: what the bag shows of it (a name and a description), the
/// sounds it plays and the lists fired when it is got, examined, used or dropped. A use may need the bag
/// to hold another item by name; a failed use fires its own lists; a successful use can alternate
/// between an A and a B list.
/// </summary>
public sealed class Goods : Behaviour
{
    public float delayUse;
    public EventList onGet = new();
    public EventList onUse = new();
    public EventList onView = new();
    public EventList onDelayUse = new();
    public EventList onConditionNone = new();
    public EventList onConditionNoneDelay = new();
    public string conditionBagHaveName = "";
    public string nameText = "";
    public string descText = "";
    public EventList checkA = new();
    public EventList checkB = new();
    public SoundSource? onGetAudio;
    public SoundSource? onUseAudio;
    public SoundSource? onViewAudio;
    public SoundSource? onDropAudio;
    public SceneObject? bagsObj;
    public bool abCheck;
    internal bool ab = true;
    public bool useable = true;

    protected override void OnStarted()
    {
        if (bagsObj.IsNone()) bagsObj = Scene.FindTagged("Bags");
    }

    /// <summary>The item went into the bag.</summary>
    public void geted()
    {
        if (onGetAudio.Exists()) onGetAudio.Play();
        onGet.Invoke();
    }

    /// <summary>The item is being examined in the bag.</summary>
    public void view()
    {
        onView.Invoke();
        if (onViewAudio.Exists()) onViewAudio.Play();
    }

    /// <summary>Tries to use the item: succeeds unless it needs an item the bag does not hold.</summary>
    public void use()
    {
        if (!useable) return;
        if (conditionBagHaveName.Length == 0 || Bags.Holds(bagsObj, conditionBagHaveName))
        {
            if (onUseAudio.Exists()) onUseAudio.Play();
            onUse.Invoke();
            CallLater(nameof(useSuccess), delayUse);
        }
        else
        {
            onConditionNone.Invoke();
            CallLater(nameof(condtionNoneSuccess), delayUse);
        }
    }

    /// <summary>The item left the bag.</summary>
    public void drop()
    {
        if (onDropAudio.Exists()) onDropAudio.Play();
    }

    public void setUseable(bool value) => useable = value;

    /// <summary>Switches off, for good, the A/B check entries that call objects named like <paramref name="obj"/>.</summary>
    public void removeAbCheckEvent(SceneObject obj) => AbCheckLists.RemoveByName(checkA, checkB, obj);

    /// <summary>Destroys the item's object.</summary>
    public void Destory() => Object.Destroy();

    private void useSuccess()
    {
        if (abCheck)
        {
            if (ab) checkA.Invoke(); else checkB.Invoke();
            ab = !ab;
        }
        onDelayUse.Invoke();
    }

    private void condtionNoneSuccess() => onConditionNoneDelay.Invoke();
}

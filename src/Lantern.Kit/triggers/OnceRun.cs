using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>A relay that passes on only the first <see cref="run"/> it is given: later calls do nothing.</summary>
public sealed class OnceRun : Behaviour
{
    public EventList runEvent = new();
    internal bool runed;

    /// <summary>Fires <see cref="runEvent"/> the first time; nothing afterwards.</summary>
    public void run()
    {
        if (runed) return;
        runEvent.Invoke();
        runed = true;
    }
}

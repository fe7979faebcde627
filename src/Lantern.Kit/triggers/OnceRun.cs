using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>A relay that passes on only the first <see cref="run"/> it is given: later calls do nothing.</summary>
public sealed class OnceRun : Behaviour
{
    public EventList runEvent = new();
    internal bool runed;

    /// <summary>Fires <see cref="runEvent"/> the first time; nothing afterwards.</summary>
    /// <remarks>It counts as run before it fires: a wire of <see cref="runEvent"/> that leads back
    /// to <see cref="run"/> then finds it run, instead of firing it again without end.</remarks>
    public void run()
    {
        if (runed) return;
        runed = true;
        runEvent.Invoke();
    }
}

using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Carries one event list, <see cref="eventAuto"/>, for level content to keep wiring beside an
/// object; the behaviour itself never fires it.
/// </summary>
public sealed class RelationRun : Behaviour
{
    public EventList eventAuto = new();
}

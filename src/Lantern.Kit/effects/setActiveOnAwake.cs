using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Gives its own object the active flag <see cref="active"/> when it starts.</summary>
public sealed class setActiveOnAwake : Behaviour
{
    public bool active;

    protected override void OnStarted() => Object.SetActive(active);
}

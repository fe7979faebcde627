using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Sends its object's navigation agent after a target object and keeps it following the target,
/// every physics step, until it is told to stop.
/// </summary>
public sealed class AutoStepController : Behaviour
{
    internal SceneObject? lookAtObj;
    internal bool stopme;

    /// <summary>Resumes walking towards the remembered target, which must be present.</summary>
    public void play()
    {
        stopme = false;
        var target = lookAtObj.Exists() ? lookAtObj : throw new InvalidOperationException($"play on '{Object.Path}': no object to walk to (call setLookAt first)");
        Agent().SetDestination(target.Transform.Position);
    }

    /// <summary>Remembers <paramref name="value"/> as the target and walks towards it.</summary>
    public void setLookAt(SceneObject value)
    {
        stopme = false;
        lookAtObj = value;
        Agent().SetDestination(value.Transform.Position);
    }

    /// <summary>Halts the agent where it stands.</summary>
    public void stop()
    {
        stopme = true;
        Agent().SetDestination(Transform.Position);
    }

    protected override void OnPhysicsStep()
    {
        if (lookAtObj.IsNone() || stopme) return;
        Agent().SetDestination(lookAtObj.Transform.Position);
    }

    private NavigationAgent Agent() => Get<NavigationAgent>()
        ?? throw new InvalidOperationException($"'{Object.Path}' has no navigation agent for its AutoStepController");
}

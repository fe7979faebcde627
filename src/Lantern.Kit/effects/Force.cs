using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Gives the rigid body on its object a randomised spin: each push draws a new torque a little above
/// the last one (by up to <see cref="randomArea"/> per axis) and applies it once about the body's own axes.
/// </summary>
public sealed class Force : Behaviour
{
    public bool auto;
    public Vector3 forces;
    public Vector3 randomArea;

    protected override void OnStarted()
    {
        if (auto) push();
    }

    /// <summary>Draws the next torque from the last one and applies it for one physics step.</summary>
    public void push()
    {
        forces.X = Random.Range(forces.X, forces.X + randomArea.X);
        forces.Y = Random.Range(forces.Y, forces.Y + randomArea.Y);
        forces.Z = Random.Range(forces.Z, forces.Z + randomArea.Z);
        var body = Get<RigidBody>() ?? throw new InvalidOperationException($"push on '{Object.Path}': there is no rigid body to spin");
        body.AddRelativeTorque(forces);
    }
}

using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Turns its object about chosen local axes by <see cref="speed"/> degrees every physics step, and
/// after each full turn snaps those axes to 0 and may rest for a while. A kinematic object tagged
/// "GameCube" that hits it is handed to physics and whitened, and any "GameCube" contact plays this
/// object's sound.
/// </summary>
public sealed class AutoRotationController : Behaviour
{
    public float speed = 1f;
    public bool speedX;
    public bool speedY = true;
    public bool speedZ;
    public float interval;
    internal float count;
    internal bool stop;

    protected override void OnPhysicsStep()
    {
        if (stop) return;
        var e = Transform.LocalAngles;
        var turned = new System.Numerics.Vector3(speedX ? e.X + speed : e.X, speedY ? e.Y + speed : e.Y, speedZ ? e.Z + speed : e.Z);
        count += speed;
        if (count < 360f)
        {
            Transform.LocalAngles = turned;
            return;
        }
        if (interval > 0f)
        {
            stop = true;
            CallLater(nameof(run), interval);
        }
        else if (interval < 0f)
        {
            stop = true;
            CallLater(nameof(run), Random.Range(1, 10));
        }
        count = 0f;
        Transform.LocalAngles = new System.Numerics.Vector3(speedX ? 0f : e.X, speedY ? 0f : e.Y, speedZ ? 0f : e.Z);
    }

    private void run() => stop = false;

    protected override void OnContactBegan(Collision collision)
    {
        if (Get<AutoRotationController>() is not { Enabled: true }) return;
        var other = collision.Object;
        if (!other.HasTag("GameCube")) return;
        var body = other.Get<RigidBody>()
            ?? throw new InvalidOperationException($"the \"GameCube\" '{other.Path}' that hit '{Object.Path}' has no rigid body");
        if (body.IsKinematic)
        {
            body.IsKinematic = false;
            var look = other.FindBelow<Shape>()
                ?? throw new InvalidOperationException($"the kinematic \"GameCube\" '{other.Path}' that hit '{Object.Path}' has no mesh renderer to whiten");
            look.Material.Color = Color.White;
        }
        Get<SoundSource>()?.Play();
    }
}

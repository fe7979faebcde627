using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Makes its object's local scale pulse: every physics step the chosen axes grow by
/// <see cref="speed"/> until the pulse has run its unit length, then shrink by as much, and so on.
/// </summary>
public sealed class AutoScaleController : Behaviour
{
    public float speed = 1f;
    public bool speedX;
    public bool speedY = true;
    public bool speedZ;
    // Kept as the rotation keeps them; the pulse itself never rests (nothing reads or sets these).
    public float interval;
    internal float count;
    internal bool stop;

    protected override void OnPhysicsStep()
    {
        var s = Transform.LocalScale;
        var grown = new System.Numerics.Vector3(speedX ? s.X + speed : s.X, speedY ? s.Y + speed : s.Y, speedZ ? s.Z + speed : s.Z);
        count += speed;
        if (count >= 1f) { count = 1f; speed = -speed; }
        else if (count < 0f) { count = 0f; speed = -speed; }
        Transform.LocalScale = grown;
    }

    private void run() => stop = false;
}

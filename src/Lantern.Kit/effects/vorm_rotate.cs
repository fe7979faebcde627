using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Spins its object about its own axes at fixed rates in degrees per second of game time.</summary>
public sealed class vorm_rotate : Behaviour
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void OnFrame() => Transform.Rotate(new Vector3(rotate_x, rotate_y, rotate_z) * Time.DeltaTime);
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Lantern.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray and reports the first collider hit. A ray that starts inside a collider does not
    /// hit that collider. <paramref name="layerMask"/> has one bit per layer; triggers are hit unless
    /// <paramref name="hitTriggers"/> is false.
    /// </summary>
    /// <param name="origin">Start of the ray in world space.</param>
    /// <param name="direction">Direction in world space; any length above 0.</param>
    /// <param name="hit">The collider, point, surface normal (out of the surface) and distance.</param>
    /// <param name="maxDistance">Longest distance that counts, in world units.</param>
    /// <param name="layerMask">Layers that the ray can hit.</param>
    /// <param name="hitTriggers">Whether trigger colliders count.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, uint layerMask = uint.MaxValue, bool hitTriggers = true)
    {
        hit = default;
        if (!(direction.LengthSquared() > 1e-12f)) throw new ArgumentException("a ray needs a direction that is not zero", nameof(direction));
        if (!(maxDistance > 0f)) return false;
        if (_world is null) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || ShapeOwner.Of(proxy) is not { } c) return false;
        hit = new RayHit(c, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>The last cast of <see cref="RaycastShared"/>, for the frame and world state it was cast in.</summary>
    private (long Frame, int Stamp, Vector3 Origin, Vector3 Direction, float MaxDistance, uint Mask, bool Triggers, bool Found, RayHit Hit)? _sharedRay;

    /// <summary>
    /// <see cref="Raycast"/> for rays that several behaviours cast alike each frame (every hint
    /// display looks along the main camera's centre): the same ray again within the same frame and
    /// physics step gives the first cast's answer without casting.
    /// </summary>
    public bool RaycastShared(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, uint layerMask, bool hitTriggers)
    {
        long frame = Scene.Game.Time.Frame;
        if (_sharedRay is { } r && r.Frame == frame && r.Stamp == _stamp && r.Origin == origin && r.Direction == direction
            && r.MaxDistance == maxDistance && r.Mask == layerMask && r.Triggers == hitTriggers)
        {
            hit = r.Hit;
            return r.Found;
        }
        bool found = Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
        _sharedRay = (frame, _stamp, origin, direction, maxDistance, layerMask, hitTriggers, found, hit);
        return found;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
        => ShapeOwner.Of(proxy) is { } c && c.InWorld && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1u << c.Object.Layer)) != 0;

    private bool SweepPre(IDynamicTreeProxy proxy)
        => ShapeOwner.Of(proxy) is { } c && c.InWorld && !c.IsTrigger && c != _sweeping && !Carries(_sweeping!.Object, c.Object);

    /// <summary>What the mover's object carries (its descendants, such as a held item) never stops it.</summary>
    private static bool Carries(SceneObject carrier, SceneObject o)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
            if (x == carrier) return true;
        return false;
    }

    /// <summary>
    /// Moves a character mover by <paramref name="displacement"/>: it stops at what it meets and
    /// slides the rest of the way along it, and it is grounded when it stands on a surface that is
    /// not steeper than its slope limit. Triggers and the colliders of objects below the mover's
    /// own (what it carries) never stop it.
    /// </summary>
    internal void MoveCharacter(CharacterMover mover, Vector3 displacement)
    {
        if (!mover.InWorld || mover.Body is not { } pb) return;
        SyncTransforms();
        var shape = mover.Shapes[0];
        Vector3 origin = pb.Body.Position;
        var centre = origin + mover.CentreOffset;
        var start = centre;
        float cosLimit = MathF.Cos(mover.SlopeLimit * MathX.Deg2Rad);
        bool grounded = false;
        var remaining = displacement;
        _sweeping = mover;
        try
        {
            for (int i = 0; i < 6; i++)
            {
                float len = remaining.Length();
                if (len < 1e-6f) break;
                var dir = remaining / len;
                if (!Sweep(mover, centre, dir, len + Skin, out var proxy, out var towards, out float lambda))
                {
                    centre += remaining;
                    break;
                }
                if (lambda <= 0f)
                {
                    // Already touching or overlapping: push out along the contact and try again.
                    if (!PushOut(mover, shape, ref centre, proxy)) { centre += remaining; break; }
                    continue;
                }
                float travel = MathF.Max(0f, lambda - Skin);
                centre += dir * travel;
                var surface = -Vector3.Normalize(towards);
                if (surface.Y >= cosLimit) grounded = true;
                remaining = dir * (len - travel);
                remaining -= surface * Vector3.Dot(remaining, surface);
            }
            // Standing counts too: a short probe below finds the floor the mover rests on.
            if (!grounded && Sweep(mover, centre, -MathX.Up, Skin * 4f, out _, out var down, out float downLambda))
                grounded = downLambda <= 0f || -Vector3.Normalize(down).Y >= cosLimit;
        }
        finally { _sweeping = null; }

        mover.IsGrounded = grounded;
        var delta = centre - start;
        if (delta == Vector3.Zero) return;
        _writing = pb;
        try { mover.Transform.Position += delta; }
        finally { _writing = null; }
        pb.Body.Position = origin + delta;
    }

    private bool Sweep(CharacterMover mover, Vector3 centre, Vector3 dir, float distance, out IDynamicTreeProxy? proxy, out Vector3 normal, out float lambda)
    {
        JQuaternion upright = JQuaternion.Identity;
        JVector at = centre, d = dir;
        bool hit = _world!.DynamicTree.SweepCastCapsule(mover.BuiltRadius, mover.BuiltHalfLength, upright, at, d, distance, _sweepPre, null,
            out proxy, out _, out _, out var n, out lambda);
        normal = n;
        return hit;
    }

    private static bool PushOut(CharacterMover mover, Jitter2.Collision.Shapes.RigidBodyShape own, ref Vector3 centre, IDynamicTreeProxy? proxy)
    {
        if (proxy is not Jitter2.Collision.Shapes.RigidBodyShape other || other.RigidBody is not { } ob) return false;
        JVector posA = centre - mover.CentreOffset, posB = ob.Position;
        JQuaternion rotA = JQuaternion.Identity, rotB = ob.Orientation;
        if (!NarrowPhase.MprEpa(own, other, rotA, rotB, posA, posB, out _, out _, out var n, out float depth, 0.1f)) return false;
        Vector3 normal = n;
        if (normal.LengthSquared() < 1e-12f) return false;
        // The normal points from the mover toward the obstacle.
        centre -= Vector3.Normalize(normal) * (MathF.Max(depth, 0f) + Skin);
        return true;
    }
}

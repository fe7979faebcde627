using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Finds this step's trigger overlaps. The broad phase meets every pair whose boxes meet with one
    /// of the two awake, and placing, moving or reshaping a collider wakes its body for the library's
    /// sleep time, so those pairs are all a new overlap can come from. An overlap known from the last
    /// step that it did not meet is tested once more before it counts as left: with both sides asleep
    /// (a ball at rest in a volume) it is still there.
    /// </summary>
    private void DetectTriggers()
    {
        for (int i = 0; i < _met.Count; i++)
        {
            var (a, b) = _met[i];
            if (ShapeOwner.Of(a) is { IsTrigger: true } ta) TestTrigger(ta, a, b);
            else if (ShapeOwner.Of(b) is { } tb) TestTrigger(tb, b, a);
        }
        _met.Clear();

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            if (StillOverlap(pair.A, pair.B))
            {
                CollectionsMarshal.GetValueRefOrNullRef(_pairs, key).Stamp = _stamp;
                _events.Add(new ContactEvent(ContactKind.Stay, pair.A, pair.B, pair.AExtra, pair.BExtra));
                continue;
            }
            _stale.Add(key);
            _events.Add(new ContactEvent(ContactKind.Exit, pair.A, pair.B, pair.AExtra, pair.BExtra));
        }
        for (int i = 0; i < _stale.Count; i++)
            _pairs.Remove(_stale[i]);
        _stale.Clear();
    }

    /// <summary>Tests trigger <paramref name="t"/>'s <paramref name="shape"/> against <paramref name="other"/>, and counts the pair's enter or stay once a step.</summary>
    private void TestTrigger(Collider t, RigidBodyShape shape, RigidBodyShape other)
    {
        if (ShapeOwner.Of(other) is not { } o || o == t || !o.InWorld || !t.InWorld) return;
        var tb = t.Body!; var ob = o.Body!;
        if (ob == tb || (!tb.Moves && !ob.Moves)) return;
        long key = Key(t, o);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        bool known = !Unsafe.IsNullRef(ref pair);
        if (known && pair.Stamp == _stamp) return;
        if (!Overlap(shape, other, tb, ob)) return;
        if (!known)
        {
            var (a, b) = t.Id < o.Id ? (t, o) : (o, t);
            var begun = new TriggerPair { A = a, B = b, AExtra = Extra(a), BExtra = Extra(b), Stamp = _stamp };
            _pairs[key] = begun;
            _events.Add(new ContactEvent(ContactKind.Enter, begun.A, begun.B, begun.AExtra, begun.BExtra));
        }
        else
        {
            pair.Stamp = _stamp;
            _events.Add(new ContactEvent(ContactKind.Stay, pair.A, pair.B, pair.AExtra, pair.BExtra));
        }
    }

    /// <summary>Whether a pair overlapping in the last step still does (one of them still a trigger, both in the world, one moving).</summary>
    private static bool StillOverlap(Collider a, Collider b)
    {
        if (!a.InWorld || !b.InWorld || !(a.IsTrigger || b.IsTrigger)) return false;
        var ab = a.Body!; var bb = b.Body!;
        if (ab == bb || (!ab.Moves && !bb.Moves)) return false;
        for (int i = 0; i < a.Shapes.Count; i++)
            for (int j = 0; j < b.Shapes.Count; j++)
                if (Overlap(a.Shapes[i], b.Shapes[j], ab, bb)) return true;
        return false;
    }

    /// <summary>The exact test of two shapes where their bodies are now (a ball and a box directly, any other pair by their boxes first: they rule most candidates out cheaply).</summary>
    private static bool Overlap(RigidBodyShape a, RigidBodyShape b, PhysicsBody ab, PhysicsBody bb)
    {
        if (a is ColliderShape ca && b is ColliderShape cb)
        {
            if (ca.Ball is { } sphere && cb.Box is { } box) return SphereMeetsBox(ca, sphere.Radius, ab, cb, box.Size, bb);
            if (cb.Ball is { } sphere2 && ca.Box is { } box2) return SphereMeetsBox(cb, sphere2.Radius, bb, ca, box2.Size, ab);
        }
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var pa = ab.Body.Position; var pb = bb.Body.Position;
        var ra = ab.Body.Orientation; var rb = bb.Body.Orientation;
        return NarrowPhase.Overlap(a, b, ra, rb, pa, pb);
    }

    /// <summary>
    /// A ball against a box (a prop in a volume, the commonest pair), worked out directly: the ball's
    /// centre in the box's frame, clamped to the box, is its nearest point.
    /// </summary>
    private static bool SphereMeetsBox(ColliderShape ball, float radius, PhysicsBody ballBody, ColliderShape box, JVector size, PhysicsBody boxBody)
    {
        Vector3 centre = (Vector3)ballBody.Body.Position + Vector3.Transform((Vector3)ball.Translation, (Quaternion)ballBody.Body.Orientation);
        // Into the box body's frame, then from the box's place in it into the box's own axes (its
        // rotation in the body is a column-vector matrix: its transpose takes the body's frame to the box's).
        var d = Vector3.Transform(centre - (Vector3)boxBody.Body.Position, Quaternion.Conjugate(boxBody.Body.Orientation)) - (Vector3)box.Translation;
        var m = box.Transformation;
        var local = new Vector3(m.M11 * d.X + m.M21 * d.Y + m.M31 * d.Z, m.M12 * d.X + m.M22 * d.Y + m.M32 * d.Z, m.M13 * d.X + m.M23 * d.Y + m.M33 * d.Z);
        var half = (Vector3)size * 0.5f;
        var outside = local - Vector3.Clamp(local, -half, half);
        return outside.LengthSquared() <= radius * radius;
    }
}

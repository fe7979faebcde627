using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lantern.Engine;

/// <summary>
/// The physics of one scene, on Jitter2. The frame calls <see cref="Step"/> once per fixed step and
/// <see cref="RoutePointer"/> when no UI element took the pointer; objects report structural changes.
/// </summary>
/// <remarks>
/// <para>Bodies: a <see cref="RigidBody"/> gets a dynamic (or kinematic) body that carries the colliders
/// on its object and below it; every other collider gets a static body of its own, and the
/// <see cref="CharacterMover"/> a kinematic one. After each step the poses of the dynamic bodies that
/// are awake are written back to their objects' transforms. Static and kinematic bodies follow their
/// transforms: a change anywhere up the parent chain marks them, and they are moved (teleported)
/// before the next step, ray cast or sweep.</para>
/// <para>Triggers: trigger shapes never collide. After each step the pairs with a trigger that the
/// broad phase met in the step are tested exactly (see <see cref="DetectTriggers"/>); a pair counts when at least one
/// of the two moves (rigid body, kinematic body or character mover). Comparing with the last step's
/// pairs gives enter (first step of overlap), stay (every later step) and leave (the first step
/// without it, also when a collider was switched off, deactivated or destroyed).</para>
/// <para>Reports go to every behaviour on the collider's object, and, for a collider of a rigid
/// body's compound, also on the rigid body's object, switched on or not (they test their own flag);
/// a throwing behaviour is reported and the others still hear of the contact.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Gap the character mover keeps from what it meets, in world units (a sweep that starts touching finds nothing to slide on).</summary>
    private const float Skin = 0.01f;

    private World? _world;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _nextId;
    private int _stamp;
    private int _parkedBodies;
    private PhysicsBody? _writing;

    private readonly List<PhysicsBody> _ownedBodies = [];
    private readonly List<Collider> _triggers = new(32);
    private readonly List<PhysicsBody> _dirtyBodies = new(64);
    private readonly List<Collider> _dirtyColliders = new(64);
    // Sized for a room's usual overlaps and reports up front, so the first contacts of a room in play
    // do not grow them.
    private readonly Dictionary<long, TriggerPair> _pairs = new(32);
    private readonly List<long> _stale = new(32);
    // Pairs with a trigger the broad phase met in the step: a few for each body awake near a volume.
    private readonly List<(RigidBodyShape, RigidBodyShape)> _met = new(256);
    private readonly List<ContactEvent> _events = new(32);
    // A room's shapes, and the pairs touching at once, fit from the start: a collider switched on in play does not regrow them.
    private readonly Dictionary<ulong, Collider> _shapeOwners = new(256);
    private readonly HashSet<Arbiter> _arbiters = new(64);
    private readonly List<Arbiter> _begun = new(32);
    private readonly Dictionary<long, int> _touching = new(64);
    private readonly List<Collider> _members = [];
    private readonly List<(Camera Camera, PhysicsPointerRaycaster Raycaster)> _rayCameras = new(4);
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private uint _rayMask;
    private bool _rayTriggers;
    private CharacterMover? _sweeping;
    private SceneObject? _pressed;

    private enum ContactKind { Enter, Stay, Exit, Collision }

    /// <summary>A trigger overlap being tracked, kept in <see cref="_pairs"/> itself (an overlap that begins makes no object).</summary>
    private struct TriggerPair
    {
        public Collider A, B;
        public SceneObject? AExtra, BExtra;
        public int Stamp;
    }

    /// <summary>A report to deliver after the step; a collision's point, and its normal from A toward B.</summary>
    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B, SceneObject? AExtra, SceneObject? BExtra, Vector3 Point = default, Vector3 Normal = default);

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
        _sweepPre = SweepPre;
    }

    public Scene Scene { get; }

    /// <summary>Gravity in world units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _world is { } w ? w.Gravity : _gravity;
        set { _gravity = value; if (_world is { } w) w.Gravity = value; }
    }
    /// <summary>Number of bodies in use in the world (for tests and diagnostics).</summary>
    internal int BodyCount => _world is { } w ? w.RigidBodies.Count - 1 - _parkedBodies : 0;

    /// <summary>Number of colliders' own bodies kept empty in the world while their colliders are off or in a rigid body.</summary>
    internal int ParkedBodyCount => _parkedBodies;

    /// <summary>Current trigger overlaps (for tests and diagnostics).</summary>
    internal int TriggerPairCount => _pairs.Count;

    /// <summary>The Jitter world, created with the first collider or rigid body.</summary>
    internal World World => _world ??= CreateWorld();

    private World CreateWorld()
    {
        // The regular solver reorders contacts for speed, in an order that can differ between runs once
        // many bodies touch (a heap of stamped gears); the same seed and input must give the same run.
        var w = new World { Gravity = _gravity, BroadPhaseFilter = new TriggerFilter(_met), SolveMode = SolveMode.Deterministic };
        w.SubstepCount = 2;
        Warm(w);
        return w;
    }

    /// <summary>
    /// The library keeps pools and lists (arbiters, islands, contacts sorted by island, islands put to
    /// sleep at once, contacts broken in one step) that grow the first time a room has that many of
    /// them, in the middle of play. A heap of bodies made, settled, put to sleep, woken, thrown apart and
    /// removed while the world is made grows them to a room's usual counts and leaves nothing behind.
    /// </summary>
    private static void Warm(World w)
    {
        const int Apart = 64, Heaped = 32;
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200f, 1f, 200f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var bodies = new Jitter2.Dynamics.RigidBody[Apart + Heaped];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            // Spheres each on their own (an island each) and a heap of two touching rows (one island, many contacts).
            b.Position = i < Apart ? new JVector(i % 8 * 3f - 12f, 0.49f, i / 8 * 3f - 12f) : new JVector((i - Apart) % 16 * 0.98f - 8f, 0.49f, 20f + (i - Apart) / 16 * 0.98f);
            bodies[i] = b;
        }
        w.Step(0.02f, false);
        foreach (var b in bodies) b.SetActivationState(false);
        w.Step(0.02f, false);
        foreach (var b in bodies) b.SetActivationState(true);
        w.Step(0.02f, false);
        // All of them apart and in the air: every contact breaks in the same step, and the heap splits up.
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = new JVector(i * 3f - 150f, 50f, -60f);
        w.Step(0.02f, false);
        foreach (var b in bodies) w.Remove(b);
        w.Remove(floor);
        // Islands go back to the library's pool as they were, most of them with room for the one body they had.
        if (RoomInBodies)
            foreach (var island in IslandPoolOf(w)) BodiesOf(island).EnsureCapacity(GroupRoom);
    }

    /// <summary>Room made in a new body for the contacts it has at once, and for the moving bodies among them.</summary>
    private const int ContactRoom = 8;

    /// <summary>Room made in an island (the library's group of moving bodies that touch) for the bodies it holds at once.</summary>
    private const int GroupRoom = 16;

    /// <summary>
    /// Whether the library is the version whose fields of bodies, islands and the world <see cref="NewBody"/>
    /// and <see cref="Warm"/> were written against: under any other they leave them as they are (and the
    /// tests of first contacts in play show the bytes back, for the fields to be looked up again in the new version).
    /// </summary>
    private static readonly bool RoomInBodies = typeof(World).Assembly.GetCustomAttribute<AssemblyFileVersionAttribute>()?.Version == "2.13.0.0";

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> ConnectionsOf(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    /// <summary>
    /// A new body in the world. The library gives every body an empty set of its contacts and an empty
    /// list of the moving bodies it touches, which grow at its first contact and its first touch of
    /// another moving body: in play, for a wall first bumped or a crate first pushed. No warm-up reaches
    /// them (they belong to the body, not to a pool), so they are given room here, where the body is made;
    /// a static body never touches as a moving one, and its list stays empty. A moving body's island
    /// (its own until it touches another) gets room for a group too: the warm-up gave it to the islands
    /// in the pool, but a room with more bodies than that has the library make new ones.
    /// </summary>
    private Jitter2.Dynamics.RigidBody NewBody(bool moves)
    {
        var body = World.CreateRigidBody();
        if (RoomInBodies)
        {
            ContactsOf(body).EnsureCapacity(ContactRoom);
            if (moves)
            {
                ConnectionsOf(body).Capacity = ContactRoom;
                BodiesOf(body.Island).EnsureCapacity(GroupRoom);
            }
        }
        return body;
    }

    /// <summary>
    /// Keeps trigger shapes out of contact generation, and writes down the pairs with a trigger that the
    /// broad phase meets in the step (their enlarged boxes overlap, and one of the two is awake): the
    /// trigger pass tests those instead of asking the tree again. The world is stepped on one thread, so
    /// the list needs no lock.
    /// </summary>
    private sealed class TriggerFilter(List<(RigidBodyShape, RigidBodyShape)> met) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!(ShapeOwner.Of(proxyA) is { IsTrigger: true } || ShapeOwner.Of(proxyB) is { IsTrigger: true })) return true;
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b) met.Add((a, b));
            return false;
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds and reports contacts.</summary>
    internal void Step(float dt)
    {
        if (_world is null) return;
        SyncTransforms();
        _world.Step(dt, false);
        WriteBack();
        _stamp++;
        DetectTriggers();
        CollectCollisions();
        Dispatch();
    }

    private void WriteBack()
    {
        for (int i = 0; i < _ownedBodies.Count; i++)
        {
            var pb = _ownedBodies[i];
            if (!pb.IsDynamic || !pb.Body.IsActive) continue;
            var t = pb.Anchor.Transform;
            Vector3 pos = pb.Body.Position;
            Quaternion rot = pb.Body.Orientation;
            _writing = pb;
            try
            {
                if (t.Parent is { } p) t.SetLocal(p.InverseTransformPoint(pos), Quaternion.Inverse(p.Rotation) * rot, t.LocalScale);
                else t.SetLocal(pos, rot, t.LocalScale);
            }
            finally { _writing = null; }
        }
    }

    private static long Key(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The rigid body's object of a compound member, when it is not the collider's own object.</summary>
    private static SceneObject? Extra(Collider c) => c.Body?.Owner is { } rb && rb.Object != c.Object ? rb.Object : null;

    private void OnBeginCollide(Arbiter a)
    {
        if (_arbiters.Add(a)) _begun.Add(a);
    }

    private void OnEndCollide(Arbiter a)
    {
        if (!_arbiters.Remove(a)) return;
        ref var data = ref a.Handle.Data;
        if (_shapeOwners.TryGetValue(data.Key.Key1, out var c1) && _shapeOwners.TryGetValue(data.Key.Key2, out var c2)) Untouch(Key(c1, c2));
    }

    private void Untouch(long key)
    {
        if (!_touching.TryGetValue(key, out int n)) return;
        if (n <= 1) _touching.Remove(key); else _touching[key] = n - 1;
    }

    private void CollectCollisions()
    {
        for (int i = 0; i < _begun.Count; i++)
        {
            var a = _begun[i];
            if (!_arbiters.Contains(a)) continue;
            ref var data = ref a.Handle.Data;
            if (!_shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2)) continue;
            long key = Key(c1, c2);
            _touching.TryGetValue(key, out int n);
            _touching[key] = n + 1;
            if (n > 0) continue;
            // Jitter's normal points from the first shape toward the second.
            Vector3 normal = data.Contact0.Normal;
            Vector3 point = (Vector3)a.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
            if (normal == Vector3.Zero) { normal = MathX.Up; point = ((Vector3)a.Body1.Position + (Vector3)a.Body2.Position) * 0.5f; }
            _events.Add(new ContactEvent(ContactKind.Collision, c1, c2, Extra(c1), Extra(c2), point, normal));
        }
        _begun.Clear();
    }

    private void Dispatch()
    {
        // Reports run after the whole step is known: behaviours may change the world as they hear them.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var forA = new Collision(e.B, e.Point, -e.Normal);
            Deliver(e.Kind, e.A.Object, e.B, forA);
            if (e.AExtra is { } ax) Deliver(e.Kind, ax, e.B, forA);
            var forB = new Collision(e.A, e.Point, e.Normal);
            Deliver(e.Kind, e.B.Object, e.A, forB);
            if (e.BExtra is { } bx) Deliver(e.Kind, bx, e.A, forB);
        }
        _events.Clear();
    }

    private void Deliver(ContactKind kind, SceneObject target, Collider other, in Collision collision)
    {
        if (!target.IsAlive || target.BehaviourCount == 0) return;
        var game = Scene.Game;
        var components = target.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: b.OnVolumeEntered(other); break;
                    case ContactKind.Stay: b.OnVolumeStayed(other); break;
                    case ContactKind.Exit: b.OnVolumeLeft(other); break;
                    default: b.OnContactBegan(collision); break;
                }
            }
            catch (Exception ex) when (!game.Strict)
            {
                game.Report(ex, b, kind switch { ContactKind.Enter => "OnVolumeEntered", ContactKind.Stay => "OnVolumeStayed", ContactKind.Exit => "OnVolumeLeft", _ => "OnContactBegan" });
            }
        }
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.InWorld || !c.IsAlive) return;
        Track(c);
        c.InWorld = true;
        Attach(c);
    }

    /// <summary>
    /// Gets a collider that starts off ready for its first switch-on: its own body (empty) when it
    /// would have one and its shapes built, so that switching it on in play only puts them in place.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (c.InWorld || !c.IsAlive || c.Shapes.Count > 0) return;
        Track(c);
        var pb = BodyFor(c);
        var pose = PoseIn(c, pb);
        Build(c, pose);
    }

    /// <summary>Gives the collider its id and follows its transform and its parents' from now until it is removed.</summary>
    private void Track(Collider c)
    {
        _ = World;
        if (c.Id == 0) c.Id = ++_nextId;
        c.TransformHandler ??= FollowerOf(c);
        if (c.Followed is null) c.Followed = Follow(c.Object, c.TransformHandler);
    }

    // Apart from Track, whose every call (the switch-ons in play among them) would otherwise make the
    // closure's captures before it knows whether the collider already has its handler.
    private Action FollowerOf(Collider c) => () =>
    {
        if (_writing is { } w && w == c.Body) return;
        MarkShapeDirty(c, force: false);
    };

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        Detach(c);
        c.InWorld = false;
        c.ShapeDirty = false;
        _dirtyColliders.Remove(c);
        if (_touching.Count > 0)
        {
            foreach (var (key, _) in _touching)
                if ((int)(key >> 32) == c.Id || (int)key == c.Id) _stale.Add(key);
            foreach (var key in _stale) _touching.Remove(key);
            _stale.Clear();
        }
    }

    /// <summary>A collider removed for good: it stops following its transform, and its own body leaves the world.</summary>
    private void Release(Collider c)
    {
        Unregister(c);
        Unfollow(c.TransformHandler, c.Followed);
        c.Followed = null;
        c.Shapes.Clear();
        FreeOwnBody(c);
    }

    private void FreeOwnBody(Collider c)
    {
        if (c.OwnBody is not { } own) return;
        c.OwnBody = null;
        if (_world is null) return; // gone with the world
        _parkedBodies--;
        _world.Remove(own.Body);
    }

    internal void RegisterBody(RigidBody rb)
    {
        if (rb.Handle is not null || !rb.IsAlive) return;
        var body = NewBody(moves: true);
        var pb = new PhysicsBody(body, rb.Object, rb, isMover: false);
        rb.Handle = pb;
        Teleport(pb);
        pb.ApplyMotionType();
        pb.ApplyGravity();
        Hook(body);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
        _ownedBodies.Add(pb);
        pb.TransformHandler = () =>
        {
            if (_writing == pb) return;
            MarkPoseDirty(pb);
        };
        pb.Followed = Follow(rb.Object, pb.TransformHandler);
        // Adopt the colliders that now belong to this body.
        var subtree = Scene.RentObjects(rb.Object);
        foreach (var x in subtree)
            foreach (var comp in x.Components)
                if (comp is Collider { InWorld: true, OwnBodyOnly: false } c && c.Body != pb && FindOwner(c.Object) == rb)
                {
                    Detach(c);
                    Attach(c);
                    // Colliders taken in by a rigid body give up their own bodies: most join it as the scene loads and stay.
                    FreeOwnBody(c);
                }
        Scene.Return(subtree);
        pb.ApplyMass();
    }

    internal void UnregisterBody(RigidBody rb)
    {
        if (rb.Handle is not { } pb) return;
        rb.Handle = null;
        _members.AddRange(pb.Members);
        foreach (var c in _members) Detach(c);
        Unfollow(pb.TransformHandler, pb.Followed);
        pb.Followed = null;
        _ownedBodies.Remove(pb);
        _dirtyBodies.Remove(pb);
        _world!.Remove(pb.Body);
        foreach (var c in _members) if (c.IsAlive && c.InWorld) Attach(c);
        _members.Clear();
    }

    private void Hook(Jitter2.Dynamics.RigidBody body)
    {
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
    }

    private static RigidBody? FindOwner(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            foreach (var comp in x.Components)
                if (comp is RigidBody { Handle: not null } rb) return rb;
        return null;
    }

    /// <summary>The body the collider belongs in now: the nearest rigid body's on its object or above it, or else its own.</summary>
    private PhysicsBody BodyFor(Collider c)
        => (c.OwnBodyOnly ? null : FindOwner(c.Object))?.Handle ?? (c.OwnBody ??= CreateOwnBody(c));

    /// <summary>A collider's own body, static (kinematic for the mover), made empty: it counts as parked until the collider is put in it.</summary>
    private PhysicsBody CreateOwnBody(Collider c)
    {
        bool mover = c is CharacterMover;
        var body = NewBody(moves: mover);
        body.MotionType = mover ? MotionType.Kinematic : MotionType.Static;
        body.AffectedByGravity = false;
        var pb = new PhysicsBody(body, c.Object, null, mover);
        Hook(body);
        Teleport(pb);
        if (!mover) body.SetActivationState(false);
        _parkedBodies++;
        return pb;
    }

    private void Attach(Collider c)
    {
        var pb = BodyFor(c);
        if (pb == c.OwnBody)
        {
            _parkedBodies--;
            // Placing a body wakes it for the library's deactivation time: a room's statics would all go
            // to sleep together a second after it loads. Asleep from the next step, they settle while it loads.
            if (pb.Body.Position != (Jitter2.LinearMath.JVector)pb.Anchor.Transform.Position || pb.Body.Orientation != (Jitter2.LinearMath.JQuaternion)pb.FrameRotation)
            {
                Teleport(pb);
                if (!pb.IsMover) pb.Body.SetActivationState(false);
            }
        }
        c.Body = pb;
        pb.Members.Add(c);
        PlaceShapes(c);
        if (c.IsTrigger) _triggers.Add(c);
        pb.ApplyMass();
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } pb) return;
        RemoveShapes(c);
        _triggers.Remove(c);
        pb.Members.Remove(c);
        c.Body = null;
        if (pb.Owner is null)
        {
            // Its own body stays in the world, empty, for the next switch-on.
            _dirtyBodies.Remove(pb);
            pb.PoseDirty = false;
            _parkedBodies++;
        }
        else pb.ApplyMass();
    }

    /// <summary>Takes the collider's shapes out of its body; the collider keeps them.</summary>
    private void RemoveShapes(Collider c)
    {
        var body = c.Body!.Body;
        foreach (var s in c.Shapes)
        {
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(s.ShapeId);
        }
    }

    /// <summary>Puts the collider's shapes in its body: the kept ones when they fit its pose there (reshaped in place if they can be), else new ones.</summary>
    private void PlaceShapes(Collider c)
    {
        var pb = c.Body!;
        var pose = PoseIn(c, pb);
        if (c.Shapes.Count > 0 && !(Same(c.BuiltPose, pose) || c.Reshape(pose.Position, pose.Rotation, pose.Scale))) c.Shapes.Clear();
        if (c.Shapes.Count == 0) Build(c, pose);
        else c.BuiltPose = pose;
        foreach (var s in c.Shapes)
        {
            pb.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.ShapeDirty = false;
    }

    /// <summary>Builds the collider's shapes for <paramref name="pose"/>, without putting them in a body.</summary>
    private void Build(Collider c, (Vector3 Position, Quaternion Rotation, Vector3 Scale) pose)
    {
        c.Shapes.Clear();
        c.BuildShapes(pose.Position, pose.Rotation, pose.Scale, c.Shapes);
        c.BuiltPose = pose;
    }

    /// <summary>Where the collider's object is in the frame of body <paramref name="pb"/>, and its world scale.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) PoseIn(Collider c, PhysicsBody pb)
    {
        var frame = Quaternion.Inverse(pb.FrameRotation);
        var t = c.Object.Transform;
        var offset = Vector3.Transform(t.Position - pb.Anchor.Transform.Position, frame);
        var rotation = pb.IsMover ? Quaternion.Identity : Quaternion.Normalize(frame * t.Rotation);
        return (offset, rotation, t.WorldScale);
    }

    private static bool Same((Vector3 Position, Quaternion Rotation, Vector3 Scale) a, (Vector3 Position, Quaternion Rotation, Vector3 Scale) b)
        => Near(a.Position, b.Position) && Near(a.Scale, b.Scale) && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1 - 1e-6f;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    // A transform tells its listeners when it or a parent moves, so a body or collider follows its own
    // object's transform alone, wherever the object is moved to in the hierarchy.
    private static Transform Follow(SceneObject o, Action handler)
    {
        o.Transform.Listen(handler);
        return o.Transform;
    }

    private static void Unfollow(Action? handler, Transform? followed)
    {
        if (handler is not null) followed?.StopListening(handler);
    }

    internal void MarkShapeDirty(Collider c, bool force)
    {
        if (force) c.ForgetBuiltPose();
        if (!c.InWorld || c.ShapeDirty) return;
        c.ShapeDirty = true;
        _dirtyColliders.Add(c);
    }

    private void MarkPoseDirty(PhysicsBody pb)
    {
        if (pb.PoseDirty) return;
        pb.PoseDirty = true;
        _dirtyBodies.Add(pb);
    }

    private void Teleport(PhysicsBody pb)
    {
        pb.PoseDirty = false;
        pb.Body.Position = pb.Anchor.Transform.Position;
        pb.Body.Orientation = pb.FrameRotation;
        if (pb.Owner is null) return;
        if (pb.IsDynamic) pb.Body.SetActivationState(true);
        else { pb.Body.Velocity = default; pb.Body.AngularVelocity = default; }
    }

    /// <summary>Brings every moved static or kinematic body and every changed shape up to date.</summary>
    internal void SyncTransforms()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++) if (_dirtyBodies[i].PoseDirty) Teleport(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            if (!c.ShapeDirty || c.Body is not { } pb) continue;
            c.ShapeDirty = false;
            if (pb.Owner is null && pb.Anchor == c.Object && pb.PoseDirty is false) Teleport(pb);
            var pose = PoseIn(c, pb);
            if (Same(c.BuiltPose, pose)) continue;
            bool wasTrigger = _triggers.Contains(c);
            // A switch between trigger and solid re-adds the shapes, so the world pairs them anew.
            if (c.IsTrigger == wasTrigger && c.Reshape(pose.Position, pose.Rotation, pose.Scale))
            {
                c.BuiltPose = pose;
                foreach (var shape in c.Shapes) _world!.DynamicTree.Update(shape);
                pb.ApplyMass();
                continue;
            }
            RemoveShapes(c);
            PlaceShapes(c);
            if (c.IsTrigger != wasTrigger) { if (c.IsTrigger) _triggers.Add(c); else _triggers.Remove(c); }
            pb.ApplyMass();
        }
        _dirtyColliders.Clear();
    }

    // ---- structural changes ---------------------------------------------------------------------

    internal void OnReparented(SceneObject o)
    {
        if (_world is null) return;
        var subtree = Scene.RentObjects(o);
        foreach (var x in subtree)
            foreach (var comp in x.Components)
                if (comp is RigidBody { Handle: { } pb }) MarkPoseDirty(pb);
        foreach (var x in subtree)
            foreach (var comp in x.Components)
                if (comp is Collider { InWorld: true } c)
                {
                    var owner = c.OwnBodyOnly ? null : FindOwner(x);
                    if (owner?.Handle != c.Body?.Owner?.Handle || (owner is null && c.Body?.Owner is not null)) { Detach(c); Attach(c); }
                    else MarkShapeDirty(c, force: false);
                }
        Scene.Return(subtree);
    }

    internal void OnDestroyed(SceneObject o)
    {
        if (_world is null) return;
        var subtree = Scene.RentObjects(o);
        foreach (var x in subtree)
            foreach (var comp in x.Components)
                if (comp is Collider c) Unregister(c);
        foreach (var x in subtree)
            foreach (var comp in x.Components)
                if (comp is RigidBody rb) UnregisterBody(rb);
        Scene.Return(subtree);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Collider col) Release(col);
        else if (c is RigidBody rb) UnregisterBody(rb);
    }

    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
        _parkedBodies = 0;
        _ownedBodies.Clear();
        _triggers.Clear();
        _met.Clear();
        _pairs.Clear();
        _shapeOwners.Clear();
        _arbiters.Clear();
        _touching.Clear();
    }
}

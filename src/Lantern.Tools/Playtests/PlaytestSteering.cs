using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>What a steering step does: turn the view onto an object, walk up to it, or rest the crosshair on it.</summary>
public enum SteeringKind { Face, WalkTo, Aim }

/// <summary>
/// A steering step: the input a player would give, frame by frame, to turn to an object, walk up to
/// it or aim at it. It only ever gives input (the look axes with the right mouse button held, as a
/// mouse player looks, and the walking axis); it reads what the main camera sees to decide the next
/// frame's input, and it never moves anything itself. It walks straight at its object: when something
/// is in the way the player stops, and the step fails saying where the player got stuck and what
/// stood in front.
/// </summary>
/// <remarks>
/// The look input is closed-loop: the step does not know how far a unit of "Mouse X" turns the view,
/// so it measures the turn each frame gives and steers with what it measured, as a hand does. A
/// frame's look input stays within a quick flick of the mouse (<see cref="MaxLook"/> axis units).
/// </remarks>
public sealed class SteeringAction(SteeringKind kind, string objectPath, float within) : PlaytestAction
{
    public SteeringKind Kind { get; } = kind;
    public string ObjectPath { get; } = objectPath;

    /// <summary>For <see cref="SteeringKind.WalkTo"/>: how near (metres, along the floor) the player's eye must come.</summary>
    public float Within { get; } = within;

    /// <summary>The named inputs a steering step gives: the player's look and walk axes.</summary>
    public const string LookX = "Mouse X", LookY = "Mouse Y", Walk = "Vertical";

    /// <summary>The largest look input of one frame, in axis units (a fast flick of the mouse).</summary>
    public const float MaxLook = 3f;

    /// <summary>Default distance for walkTo, in metres.</summary>
    public const float DefaultWithin = 1.2f;

    private const float FaceTolerance = 2f, AimTolerance = 0.6f, WalkHeading = 25f;
    private const double TurnSeconds = 4, WalkSeconds = 40, StuckSeconds = 0.75;
    private const float StuckProgress = 0.03f;

    public override string Describe() => Kind switch
    {
        SteeringKind.Face => $"face {ObjectPath}",
        SteeringKind.Aim => $"aim at {ObjectPath}",
        _ => $"walk to within {Fmt.Number(Within)} m of {ObjectPath}",
    };

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        var input = context.Game.Input;
        input.SetMouseButton(1, true);
        try { Steer(context, step); }
        finally
        {
            input.SetAxis(LookX, 0f);
            input.SetAxis(LookY, 0f);
            if (Kind == SteeringKind.WalkTo) input.SetAxis(Walk, 0f);
            input.SetMouseButton(1, false);
        }
    }

    private void Steer(PlaytestContext context, PlaytestStep step)
    {
        var scene = context.Game.ActiveScene;
        var look = new LookHand();
        double start = context.Game.Time.Time;
        double limit = Kind == SteeringKind.WalkTo ? WalkSeconds : TurnSeconds;
        float best = float.PositiveInfinity;
        double bestAt = start;
        Vector3 walkedFrom = Vector3.Zero;
        bool first = true;
        while (true)
        {
            if (context.Game.ActiveScene != scene) return; // walked out through an exit: the player got there
            if (context.FindObject(ObjectPath, out var why) is not { } target) { context.Fail(step, $"{ObjectPath} to {Verb}", why); return; }
            if (scene.MainView is not { } camera) { context.Fail(step, $"a main camera to {Verb} {ObjectPath} with", "no enabled camera tagged \"MainView\""); return; }
            var eye = camera.Transform.Position;
            if (first) { walkedFrom = eye; first = false; }
            var point = SeenAt(target);
            var (yaw, pitch) = Errors(camera, point);
            double now = context.Game.Time.Time;

            if (Kind == SteeringKind.WalkTo)
            {
                float distance = Flat(point - eye).Length();
                if (distance <= Within) return;
                if (distance < best - StuckProgress) { best = distance; bestAt = now; }
                else if (now - bestAt >= StuckSeconds && MathF.Abs(yaw) < WalkHeading)
                {
                    context.Fail(step, $"to walk to within {Fmt.Number(Within)} m of {ObjectPath}",
                        $"the player stuck at {Fmt.Vector(Round(Feet(camera)))}, {Fmt.Number(Math.Round(distance, 2))} m from it{Blocker(scene, camera, point)} after walking {Fmt.Number(Math.Round(Flat(eye - walkedFrom).Length(), 2))} m");
                    return;
                }
                // Turn toward it along the floor, looking ahead; walk once it is roughly ahead.
                context.Game.Input.SetAxis(Walk, MathF.Abs(yaw) < WalkHeading ? 1f : 0f);
                look.Give(context.Game.Input, yaw, pitch);
            }
            else
            {
                bool onIt = Kind == SteeringKind.Face
                    ? MathF.Abs(yaw) <= FaceTolerance && MathF.Abs(pitch) <= FaceTolerance
                    : MathF.Abs(yaw) <= AimTolerance && MathF.Abs(pitch) <= AimTolerance;
                if (onIt)
                {
                    if (Kind == SteeringKind.Face) return;
                    var rest = UnderCrosshair(scene, camera);
                    if (rest is not null && IsAtOrBelow(rest, target)) return;
                    context.Fail(step, $"the crosshair on {ObjectPath}", rest is null ? "nothing under the crosshair there (it has no collider the view's ray meets)" : $"the crosshair rests on {rest.Path} instead");
                    return;
                }
                look.Give(context.Game.Input, yaw, pitch);
            }

            if (now - start >= limit - 1e-9)
            {
                context.Fail(step, Kind == SteeringKind.WalkTo ? $"to walk to within {Fmt.Number(Within)} m of {ObjectPath} within {Fmt.Number(limit)} s" : $"the view on {ObjectPath} within {Fmt.Number(limit)} s",
                    look.Stuck ? $"the view does not turn with the look input (it is {Fmt.Number(Math.Round(yaw, 1))}° across and {Fmt.Number(Math.Round(pitch, 1))}° up from it)"
                               : $"it still {Fmt.Number(Math.Round(yaw, 1))}° across and {Fmt.Number(Math.Round(pitch, 1))}° up from the middle of the view");
                return;
            }
            if (!context.RunFrame(step)) return;
            if (context.Game.ActiveScene == scene && target.IsAlive) look.Measure(Errors(camera, SeenAt(target)));
        }
    }

    private string Verb => Kind switch { SteeringKind.Face => "face", SteeringKind.Aim => "aim at", _ => "walk to" };

    /// <summary>
    /// Where a player sees the object: the middle of its collider, else its own position when it has
    /// a shape of its own, else the middle of its visible parts (a keeper made of a body, a head and a cap is seen at
    /// chest height, not at his feet).
    /// </summary>
    internal static Vector3 SeenAt(SceneObject o)
    {
        if (o.Get<Collider>() is { } collider) return o.Transform.TransformPoint(collider.Center);
        if (o.Get<Shape>() is not null) return o.Transform.Position;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var shape in o.FindAllBelow<Shape>())
        {
            sum += shape.Transform.Position;
            n++;
        }
        return n == 0 ? o.Transform.Position : sum / n;
    }

    /// <summary>
    /// What the look input must take away: the point's offsets from the middle of the view; while
    /// walking, its offset across and the view's tilt from level (a walker looks where he goes, and
    /// an item in the hand stays at hand height, over what lies on tables).
    /// </summary>
    private (float Yaw, float Pitch) Errors(Camera camera, Vector3 point)
    {
        var (yaw, pitch) = Offsets(camera, point);
        if (Kind != SteeringKind.WalkTo) return (yaw, pitch);
        float level = -MathF.Asin(Math.Clamp(camera.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        return (yaw, MathF.Abs(level) < 1f ? 0f : level);
    }

    /// <summary>How far the point lies from the middle of the view: degrees to the right, and up.</summary>
    internal static (float Yaw, float Pitch) Offsets(Camera camera, Vector3 point)
    {
        var local = camera.Transform.InverseTransformDirection(point - camera.Transform.Position);
        float yaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathX.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>The object the view's ray through the middle of the screen meets first (triggers too, as the pointer's), or null.</summary>
    private static SceneObject? UnderCrosshair(Scene scene, Camera camera)
    {
        var (origin, dir) = camera.RayThroughScreen(scene.Game.Input.ScreenSize * 0.5f);
        return scene.Physics.Raycast(origin, dir, out var hit, camera.FarClip, camera.CullingMask) ? hit.Object : null;
    }

    /// <summary>", facing Room/Wall North" when a solid thing stands between the player's knees and the goal.</summary>
    private static string Blocker(Scene scene, Camera camera, Vector3 goal)
    {
        var knee = Feet(camera) + new Vector3(0, 0.5f, 0);
        var to = Flat(goal - knee);
        if (to.LengthSquared() < 1e-6f) return "";
        if (!scene.Physics.Raycast(knee, to, out var hit, to.Length(), hitTriggers: false)) return "";
        for (var o = camera.Object; o is not null; o = o.Parent) if (hit.Object == o) return "";
        return $", with {hit.Object.Path} in the way";
    }

    /// <summary>The player's feet: the top object above the camera (the player's body).</summary>
    private static Vector3 Feet(Camera camera)
    {
        var o = camera.Object;
        while (o.Parent is not null) o = o.Parent;
        return o.Transform.Position;
    }

    private static bool IsAtOrBelow(SceneObject o, SceneObject top)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == top) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>
    /// The hand on the mouse: gives look input toward an angle, then learns from the frame how many
    /// degrees a unit of input turned the view, per axis, sign included.
    /// </summary>
    private sealed class LookHand
    {
        // Degrees the view turns per unit of look input; unknown until a frame shows it.
        private float _gainX, _gainY;
        private float _givenX, _givenY, _beforeX, _beforeY;
        private int _deadFrames;

        /// <summary>True when several frames of look input turned nothing.</summary>
        public bool Stuck => _deadFrames >= 10;

        public void Give(InputState input, float yaw, float pitch)
        {
            _givenX = Next(yaw, _gainX);
            _givenY = Next(pitch, _gainY);
            _beforeX = yaw;
            _beforeY = pitch;
            input.SetAxis(LookX, _givenX);
            input.SetAxis(LookY, _givenY);
        }

        public void Measure((float Yaw, float Pitch) now)
        {
            var (yaw, pitch) = now;
            bool moved = false;
            moved |= Learn(ref _gainX, _givenX, _beforeX - yaw);
            moved |= Learn(ref _gainY, _givenY, _beforeY - pitch);
            if (_givenX != 0 || _givenY != 0) _deadFrames = moved ? 0 : _deadFrames + 1;
        }

        private static float Next(float error, float gain)
        {
            if (MathF.Abs(error) < 0.05f) return 0f;
            // Not yet known: a small nudge the right way round is what shows it.
            if (gain == 0f) return MathF.CopySign(0.3f, error);
            return Math.Clamp(error / gain * 0.8f, -MaxLook, MaxLook);
        }

        private static bool Learn(ref float gain, float given, float turned)
        {
            if (MathF.Abs(given) < 0.02f || MathF.Abs(turned) < 0.01f) return false;
            gain = turned / given;
            return true;
        }
    }
}

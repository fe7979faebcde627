using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>Input, as input scripts give it (press, release, tap, axis, mouse, wheel, touch, gamepad).</summary>
public sealed class InputAction(InputScript.ScriptEvent input, string text) : PlaytestAction
{
    public InputScript.ScriptEvent Input { get; } = input;

    public override string Describe() => text;

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        Input.Apply(context.Game.Input);
        if (Input.ThenNextFrame is { } then) context.AfterNextFrame(then);
    }
}

/// <summary>
/// A click on an object: the pointer moves to the object on screen (the centre of a UI element's
/// rectangle, or where the main camera sees a world object's position), the mouse button goes down,
/// and it comes up after the next frame, so the frame after sees the click.
/// </summary>
public sealed class ClickAction(string objectPath, int button) : PlaytestAction
{
    public string ObjectPath { get; } = objectPath;
    public int Button { get; } = button;

    public override string Describe() => $"click {ObjectPath}";

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        if (context.FindObject(ObjectPath, out var why) is not { } o) { context.Fail(step, $"{ObjectPath} to click on", why); return; }
        if (ScreenPoint(context, o, out var failure) is not { } at) { context.Fail(step, $"{ObjectPath} on screen to click", failure); return; }
        var input = context.Game.Input;
        input.SetMousePosition(at);
        input.SetMouseButton(Button, true);
        int b = Button;
        context.AfterNextFrame(i => i.SetMouseButton(b, false));
    }

    private static Vector2? ScreenPoint(PlaytestContext context, SceneObject o, out string failure)
    {
        failure = "";
        var screen = context.Game.Input.ScreenSize;
        if (o.Get<UiRect>() is { } rect)
        {
            if (!o.ActiveInHierarchy) { failure = "it is inactive"; return null; }
            if (o.FindAbove<UiRoot>() is not { } canvas) { failure = "it is a UI element outside any canvas"; return null; }
            if (context.Game.Time.Frame == 0) { failure = "the UI is laid out at the end of the first frame; click from frame 2 on"; return null; }
            var c = rect.Computed.Center * canvas.Scale;
            return c;
        }
        var camera = context.Game.ActiveScene.MainView;
        if (camera is null) { failure = "no enabled camera tagged \"MainView\" to see it through"; return null; }
        var p = camera.ToScreen(o.Transform.Position);
        if (p.Z <= camera.NearClip) { failure = "it is behind the main camera (or nearer than its near clip)"; return null; }
        if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) { failure = $"it is outside the main camera's view, at screen point [{Fmt.Number(p.X)}, {Fmt.Number(p.Y)}]"; return null; }
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>
/// Calls a wireable operation: the same targets and arguments scene wiring may use, bound the same
/// way (<see cref="OperationRegistry"/> and <see cref="Operation.Bind"/>), and nothing else.
/// </summary>
public sealed class CallAction : PlaytestAction
{
    internal CallAction(string objectPath, Type? componentType, Operation operation, object? argument, bool hasArgument, string argumentText)
    {
        ObjectPath = objectPath;
        ComponentType = componentType;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument;
        ArgumentText = argumentText;
    }

    public string ObjectPath { get; }

    /// <summary>The component type the operation is on, or null for an operation of the object itself.</summary>
    public Type? ComponentType { get; }

    public Operation Operation { get; }

    /// <summary>The constant argument, converted; for a reference, the path of the object it names (or null for none).</summary>
    public object? Argument { get; }

    public bool HasArgument { get; }
    public string ArgumentText { get; }

    private string Label => ComponentType is null ? $"{ObjectPath}/{Operation.Name}" : $"{ObjectPath}/{ComponentType.Name}.{Operation.Name}";

    public override string Describe() => $"call {Label}" + (HasArgument ? $"({ArgumentText})" : "");

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        EngineObject? target = ComponentType is null
            ? context.FindObject(ObjectPath, out var why)
            : context.FindComponent(ObjectPath, ComponentType, out why);
        if (target is null) { context.Fail(step, $"{Label} to call", why); return; }

        object? argument = Argument;
        if (Operation.ParameterType is { } pt && PlaytestValues.IsReference(pt) && Argument is string path)
        {
            EngineObject? resolved = pt == typeof(SceneObject) || pt == typeof(EngineObject)
                ? context.FindObject(path, out why)
                : context.FindComponent(path, pt, out why);
            if (resolved is null) { context.Fail(step, $"{path} as the argument of {Label}", why); return; }
            argument = resolved;
        }

        Action call;
        try { call = Operation.Bind(target, argument); }
        catch (ArgumentException e) { context.Fail(step, $"{Label} to take its argument", e.Message); return; }
        try { call(); }
        catch (Exception e)
        {
            context.Fail(step, $"{Label} to run", $"it threw {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>Sets an object's world position, and its world rotation (Euler degrees) when given.</summary>
public sealed class TeleportAction(string objectPath, Vector3 position, Vector3? rotation) : PlaytestAction
{
    public string ObjectPath { get; } = objectPath;
    public Vector3 Position { get; } = position;
    public Vector3? Rotation { get; } = rotation;

    public override string Describe() => $"teleport {ObjectPath} to {Fmt.Vector(Position)}" + (Rotation is { } r ? $" facing {Fmt.Vector(r)}" : "");

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        if (context.FindObject(ObjectPath, out var why) is not { } o) { context.Fail(step, $"{ObjectPath} to teleport", why); return; }
        o.Transform.Position = Position;
        if (Rotation is { } r) o.Transform.Angles = r;
    }
}

/// <summary>Loads a scene of the catalogue by name, at once (its behaviours start in the next frame).</summary>
public sealed class LoadAction(string scene) : PlaytestAction
{
    public string Scene { get; } = scene;

    public override string Describe() => $"load \"{Scene}\"";

    internal override void Run(PlaytestContext context, PlaytestStep step) => context.LoadScene(step, Scene);
}

/// <summary>Ends the run and starts a new one on the script's scene with the same data folder (saved values persist).</summary>
public sealed class RestartAction : PlaytestAction
{
    public override string Describe() => "restart";

    internal override void Run(PlaytestContext context, PlaytestStep step) => context.Restart(step);
}

/// <summary>A condition that must hold now.</summary>
public sealed class ExpectAction(PlaytestCondition condition) : PlaytestAction
{
    public PlaytestCondition Condition { get; } = condition;

    public override string Describe() => $"expect {Condition.Expected}";

    internal override void Run(PlaytestContext context, PlaytestStep step)
    {
        if (Condition.Check(context) is { } found) context.Fail(step, Condition.Expected, found);
    }
}

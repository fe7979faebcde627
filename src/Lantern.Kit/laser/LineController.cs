using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Keeps the two-point line on its own object drawn between two objects (a beam between two mirrors):
/// the ends follow the objects every frame; setting the end shows the line, clearing hides it.
/// </summary>
[Needs(typeof(Line))]
public sealed class LineController : Behaviour
{
    public SceneObject? startObj;
    public SceneObject? endObj;

    protected override void OnFrame()
    {
        if (startObj.IsNone() || endObj.IsNone()) return;
        var line = Line;
        line.SetPosition(0, startObj.Transform.Position);
        line.SetPosition(1, endObj.Transform.Position);
    }

    /// <summary>Sets the start and puts point 0 on it.</summary>
    public void setStartObj(SceneObject? value)
    {
        startObj = value;
        if (value.Exists()) Line.SetPosition(0, value.Transform.Position);
    }

    /// <summary>Sets the end, puts point 1 on it and shows the line.</summary>
    public void setEndObj(SceneObject? value)
    {
        endObj = value;
        if (value.IsNone()) return;
        Line.SetPosition(1, value.Transform.Position);
        Object.SetActive(true);
    }

    /// <summary>Drops the end: the line collapses onto its start and hides.</summary>
    public void clear()
    {
        endObj = null;
        if (startObj.Exists()) Line.SetPosition(1, startObj.Transform.Position);
        Object.SetActive(false);
    }

    private Line Line => Get<Line>()
        ?? throw new InvalidOperationException($"the line controller on '{Object.Path}' needs a line renderer on its own object");
}

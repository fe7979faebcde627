using System.Numerics;

namespace Lantern.Engine;

/// <summary>A line between two points, in world space or in its object's space, of a given width.</summary>
public sealed class Line : Renderer
{
    private Vector3 _p0, _p1 = new(0, 0, 1);

    public Line() => Lit = false;

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.05f;

    /// <summary>Points are world positions (true) or positions in the object's own space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Number of points: a two-point line.</summary>
    public int PositionCount => 2;

    public Vector3 Start { get => _p0; set => _p0 = value; }
    public Vector3 End { get => _p1; set => _p1 = value; }

    /// <summary>Sets point 0 or 1.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        switch (index)
        {
            case 0: _p0 = position; break;
            case 1: _p1 = position; break;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, $"the line on '{Object.Path}' has points 0 and 1");
        }
    }

    public Vector3 GetPosition(int index) => index switch
    {
        0 => _p0,
        1 => _p1,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"the line on '{Object.Path}' has points 0 and 1"),
    };

    /// <summary>The two points in world space.</summary>
    public (Vector3 A, Vector3 B) WorldPoints() => UseWorldSpace ? (_p0, _p1) : (Transform.TransformPoint(_p0), Transform.TransformPoint(_p1));
}

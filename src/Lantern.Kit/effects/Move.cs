using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Pushes its object along the ground away from where the main camera stood at <see cref="play"/>,
/// up to one world unit per frame, until <see cref="destinceOffset"/> of budget is used up at
/// <see cref="offset"/> a frame.
/// </summary>
public sealed class Move : Behaviour
{
    public float destinceOffset;
    public float offset = 0.1f;
    internal bool run;
    internal float count;
    internal Vector3 target;

    /// <summary>Starts (or turns) the walk: away from the main camera's current position.</summary>
    public void play()
    {
        var cam = Scene.MainView ?? throw new InvalidOperationException($"play on '{Object.Path}' needs a main camera to move away from");
        run = true;
        target = cam.Transform.Position - Transform.Position;
    }

    protected override void OnFrame()
    {
        if (!run) return;
        var p = Transform.Position;
        if (destinceOffset > 0f)
        {
            if (count < destinceOffset)
            {
                float length = target.Length();
                // A camera standing on the object gives no direction: no step.
                var dir = length > 0f ? target / length : Vector3.Zero;
                p.X -= dir.X;
                p.Z -= dir.Z;
                count += Math.Abs(offset);
            }
            else
            {
                run = false;
                count = 0f;
            }
        }
        Transform.Position = p;
    }
}

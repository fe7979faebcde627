using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Lets the player end a scene with one click or tap: the first release fires <see cref="finish"/>, once.</summary>
public sealed class VideoController : Behaviour
{
    internal bool start;
    public EventList finish = new();

    protected override void OnFrame()
    {
        if (start) return;
        if (Input.Released("Click") || Input.MouseReleased(0))
        {
            start = true;
            finish.Invoke();
        }
    }
}

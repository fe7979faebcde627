using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Lets the player end a scene with one click or tap: the first release fires <see cref="finish"/>, once.</summary>
public sealed class VideoController : Behaviour
{
    internal bool start;
    public EventList finish = new();

    protected override void Update()
    {
        if (start) return;
        if (Input.GetButtonUp("Click") || Input.GetMouseButtonUp(0))
        {
            start = true;
            finish.Invoke();
        }
    }
}

using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Runs the title screen: writes the start prompt on the first button, worded for the connected
/// gamepad; while an Xbox-style pad is connected, "Down", "Up" and "UpDown" move the focus over the
/// buttons with a half-second guard. <see cref="startGame"/> fires <see cref="clickAnyKey"/>. After the
/// first release of "Click" the screen stops updating.
/// </summary>
public sealed class MainController : Behaviour
{
    public EventList clickAnyKey = new();
    internal bool start;
    internal int index;
    public List<Button> buttons = [];
    internal bool keyrun = true;

    protected override void OnStarted()
    {
        if (buttons.Count > 0) buttons[0].Focus();
    }

    protected override void OnFrame()
    {
        if (start || buttons.Count == 0) return;
        var pads = Input.GamepadNames;
        // A first button without a label stops the frame here (the host reports it).
        var prompt = buttons[0].FindBelow<Text>()!;
        if (pads.Count > 0 && pads[0].ToLowerInvariant().Contains("xbox", StringComparison.Ordinal))
        {
            prompt.Value = "按下 A 键开始游戏";
            if (keyrun)
            {
                float upDown = Input.Axis("UpDown");
                if (Input.Released("Down") || upDown == -1f)
                {
                    keyrun = false;
                    CallLater(nameof(intervalTime), 0.5f);
                    index++;
                }
                if (Input.Released("Up") || upDown == 1f)
                {
                    keyrun = false;
                    CallLater(nameof(intervalTime), 0.5f);
                    index--;
                }
                if (index >= buttons.Count) index = 0;
                else if (index < 0) index = buttons.Count - 1;
                if (!keyrun) buttons[index].Focus();
            }
        }
        else
        {
            prompt.Value = "点击开始游戏";
        }
        if (Input.Released("Click")) start = true;
    }

    public void startGame() => clickAnyKey.Invoke();

    public void intervalTime() => keyrun = true;
}

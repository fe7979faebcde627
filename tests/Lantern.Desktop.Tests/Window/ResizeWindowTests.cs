using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>Full screen and resizing in the real window: the picture is always the window's size.</summary>
public sealed partial class WindowTests
{
    [DrivenWindowFact]
    public void F11AndResizing_InEveryOrder_ThePictureKeepsTheSizeOfTheWindow()
    {
        var trace = Path.Combine(_dir, "resize.jsonl");
        var shot = Path.Combine(_dir, "resize.png");
        var dump = Path.Combine(_dir, "resize.json");
        string last = "";
        using var doc = Drive(["run", "--scene", "Title", "--trace", trace, "--dump", dump, "--screenshot", shot, "--window", "1280x720"], dump, id =>
        {
            Pictures(trace, 1); // the first frame is drawn: the program follows the window from here on
            int notes = 1;
            // Each step changes the window's size, and the program notes the size it draws at. The
            // virtual screen is 1280x720, so full screen is that size; leaving it goes back to the
            // window as it was before.
            (string Step, string Size)[] steps =
            [
                ("800x600", "800x600"),     // resize
                ("F11", "1280x720"),        // then F11
                ("F11", "800x600"),         // and back
                ("F11", "1280x720"),
                ("960x540", "960x540"),     // F11, then resize in full screen
                ("F11", "800x600"),         // leaving full screen gives the window back its size
                ("1024x576", "1024x576"),   // resize again
                ("F11", "1280x720"),        // and F11 a second time after a resize
            ];
            foreach (var (step, size) in steps)
            {
                if (step == "F11")
                {
                    Xdo("windowfocus", "--sync", id);
                    Xdo("key", "F11");
                }
                else
                {
                    var wh = step.Split('x');
                    Xdo("windowsize", id, wh[0], wh[1]);
                }
                notes++;
                var picture = Pictures(trace, notes)[^1];
                Assert.True(picture == size, $"after {step} the program draws at {picture}, expected {size}");
                Assert.Equal(size, Geometry(id));
            }
            last = steps[^1].Size;
        });

        Assert.Equal("Title", doc.RootElement.GetProperty("scene").GetString()); // the keys only changed the window
        // The last picture fills the screen: the title's prompt is where the layout at 1280x720 puts it.
        Assert.Equal("1280x720", last);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var label = ScreenRect(LaidOut("Title"), "Canvas/Menu/Start/Label");
            float onLabel = BrightShare(image, label);
            Assert.True(onLabel > 0.01f, $"the prompt's rectangle {label} has {onLabel:P1} light pixels");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Waits until the trace has <paramref name="n"/> notes of the picture's size and gives them in order.</summary>
    private static List<string> Pictures(string trace, int n)
    {
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        while (true)
        {
            var sizes = Regex.Matches(ReadTrace(trace), "\"picture\":\"(\\d+x\\d+)\"").Select(m => m.Groups[1].Value).ToList();
            if (sizes.Count >= n) return sizes;
            if (DateTime.UtcNow > end) throw new TimeoutException($"the trace has {sizes.Count} picture sizes ({string.Join(", ", sizes)}), never {n}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's size as the X server has it, "WxH".</summary>
    private static string Geometry(string id)
    {
        var shell = Xdo("getwindowgeometry", "--shell", id);
        string Value(string key) => Regex.Match(shell, key + "=(\\d+)").Groups[1].Value;
        return string.Create(CultureInfo.InvariantCulture, $"{Value("WIDTH")}x{Value("HEIGHT")}");
    }
}

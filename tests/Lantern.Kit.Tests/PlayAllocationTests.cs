using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Kit work that happens in play, once or now and then (a clock's tick, an item picked up), allocates nothing once warm.</summary>
[Collection(QuietProcess.Name)]
public class PlayAllocationTests
{
    // Each case builds its scene and returns the work to count; the work runs once to warm before it is counted.
    private static readonly Dictionary<string, Func<Action>> s_cases = new(StringComparer.Ordinal)
    {
        ["a timer's two-digit clock counts round from 00 to 60 and back"] = () =>
        {
            TimerController timer = null!;
            Text3D text = null!;
            KitHost.Start(s =>
            {
                var o = s.CreateObject("Clock Face");
                text = o.Add<Text3D>();
                timer = o.Add<TimerController>();
            });
            return () =>
            {
                text.Text = "00";
                for (int i = 0; i <= 60; i++) timer.textAdd(text);
            };
        },
    };

    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorkDoneInPlay_AllocatesNothingOnceWarm(string work)
    {
        var run = s_cases[work]();
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

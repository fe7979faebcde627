/*
 * Checks a light that sweeps its intensity up and down, frame by frame: the exact curve, the rests
 * at both ends, stopping, random thinning and a missing light. Lamp builds the scene without
 * running a frame, so the first frame a test runs is frame 1 of the sweep. Intensities samples the
 * light once after each step, which lets a test compare a whole run with an expected list.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class LightShakeAniTests
{
    private static (Game, LightShakeAni, Light) Lamp(Action<LightShakeAni>? configure = null)
    {
        LightShakeAni a = null!;
        Light l = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Lamp");
            l = o.Add<Light>();
            l.Intensity = 1f;
            l.Range = 5f;
            a = o.Add<LightShakeAni>();
            // Runs after the light has its start values and before the first frame, so a test's
            // settings hold for the whole sweep.
            configure?.Invoke(a);
        });
        return (game, a, l);
    }

    private static List<float> Intensities(Game game, Light l, int frames)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++) { game.Step(KitHost.Dt); list.Add(l.Intensity); }
        return list;
    }

    [Fact]
    public void Defaults_RiseOver10Frames_Rest1_FallOver10_Rest1_AndRepeat()
    {
        var (game, _, l) = Lamp();
        var seen = Intensities(game, l, 44);
        var expected = new List<float>();
        // One cycle is 10 + 1 + 10 + 1 = 22 frames, so 44 frames make two. Frame 10 reaches 2.0,
        // frame 11 rests there, frame 21 is back at 1.0 and frame 22 rests.
        for (int cycle = 0; cycle < 2; cycle++)
        {
            for (int i = 1; i <= 10; i++) expected.Add(1f + 0.1f * i);
            expected.Add(2f);
            for (int i = 9; i >= 0; i--) expected.Add(1f + 0.1f * i);
            expected.Add(1f);
        }
        for (int i = 0; i < 44; i++) Assert.True(Math.Abs(expected[i] - seen[i]) < 1e-4f, $"frame {i + 1}: {seen[i]}, expected {expected[i]}");
        // The sweep also moves the range, and after whole cycles it must be back at its start
        // value without drift.
        Assert.Equal(5f, l.Range, 0.0001f);
    }

    [Fact]
    public void Continued_RestsHalfASecondAtTheTopAndTheBottom()
    {
        var (game, _, l) = Lamp(a => a.continued = 0.5f);
        game.Frames(10);
        Assert.Equal(2f, l.Intensity, 0.0001f);
        // 0.45 seconds is still inside the half-second rest; the 0.1 after it crosses 0.5, and the
        // fall begins.
        game.Seconds(0.45);
        Assert.Equal(2f, l.Intensity, 0.0001f);
        game.Seconds(0.1);
        game.Frames(1);
        Assert.True(l.Intensity < 2f);
        // Enough frames to finish the fall of 10 steps, yet few enough that the 0.4 seconds below
        // still end within the bottom rest.
        game.Frames(12);
        Assert.Equal(1f, l.Intensity, 0.0001f);
        game.Seconds(0.4);
        Assert.Equal(1f, l.Intensity, 0.0001f);
    }

    [Fact]
    public void Stopit_WhileSweepingUp_GoesUpAndDown_ThenStopsAtTheBottom()
    {
        var (game, a, l) = Lamp();
        game.Frames(3);
        // Called at 1.3 on the way up. The stop is only a request: the light still climbs to 2 and
        // falls to 1 before the sweep ends.
        a.stopit();
        var seen = Intensities(game, l, 40);
        Assert.Equal(2f, seen.Max(), 0.0001f);
        Assert.True(a.stop);
        Assert.Equal(1f, l.Intensity, 0.0001f);
        // Three frames ran before sampling, so the fall ends at sample 18. Skipping 20 leaves only
        // samples after the stop.
        Assert.All(seen.Skip(20), v => Assert.Equal(1f, v, 0.0001f));
        a.playit();
        game.Frames(2);
        Assert.True(l.Intensity > 1.05f);
    }

    [Fact]
    public void Stopit_BeforeAnyFrame_StopsOnTheFirst_WithoutChangingTheLight()
    {
        var (game, a, l) = Lamp();
        // The light is already at the bottom here, so the request is met on the first frame with
        // no sweep.
        a.stopit();
        game.Frames(5);
        Assert.True(a.stop);
        Assert.Equal((1f, 5f), (l.Intensity, l.Range));
    }

    [Fact]
    public void Random_ThinsOutTheMovingFrames()
    {
        // A max of 1000 keeps the sweep rising for all 400 frames, and an offset of 1 makes count
        // equal the number of frames that did their work.
        var (game, a, l) = Lamp(a => { a.random = true; a.max = 1000f; a.offset = 1f; a.range = false; });
        game.Frames(400);
        // About 51 frames in 100 do their work.
        Assert.InRange(a.count, 150f, 260f);
        Assert.Equal(1f + a.count, l.Intensity, 0.001f);
    }

    [Fact]
    public void WithoutALight_AMovingFrameThrows()
    {
        LightShakeAni a = null!;
        var game = KitHost.Start(s => a = s.CreateObject("Dark").Add<LightShakeAni>());
        // Building the scene does not throw; the missing light is noticed only when a frame tries
        // to move it.
        Assert.Throws<InvalidOperationException>(() => game.Frames(1));
    }
}

/*
 * Tests keyframe sampling, clip parsing and animator poses with values generated by FsCheck.
 * Inputs outside the supported range return true at once, which counts as a pass. One property
 * compares a track with its neighbouring keys, one feeds damaged clip text to the parser, and one
 * compares what an Animator writes to transforms with direct sampling of the same tracks.
 */
using FsCheck.Xunit;
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Engine.Tests.Animation;

/// <summary>Rules of keyframe sampling and of the clip reader that hold for any input.</summary>
public class AnimationPropertyTests
{
    /// <summary>
    /// The seed for mutation uses the format widely: nested and inline keys, both step values, a
    /// component property, and events with and without an argument. The events are listed out of
    /// time order, which the parser accepts.
    /// </summary>
    private const string Valid = """
        length: 2
        loop: true
        tracks:
          - path: Lid/Hinge
            property: rotation
            step: false
            keys:
              - [0, [0, 0, 0]]
              - [1, [-90, 0, 0]]
          - property: Image.FillAmount
            keys: [[0, 0], [2, 1]]
          - property: active
            step: true
            keys: [[0, true], [1.5, false]]
        events:
          - { time: 1, call: ping }
          - { time: 0.5, call: Saver.save, arg: "open" }
        """;

    [Property(MaxTest = 300)]
    public bool Sampling_HitsEveryKey_AndStaysWithinItsNeighbours(float[] values, float time)
    {
        if (values is null || values.Length == 0 || values.Any(v => !float.IsFinite(v) || MathF.Abs(v) > 1e6f) || !float.IsFinite(time)) return true;
        var track = new AnimationTrack();
        for (int i = 0; i < values.Length; i++) track.Key(i * 0.5f, values[i]);
        // Hitting a key's time must return its value exactly, with no tolerance.
        for (int i = 0; i < values.Length; i++)
            if (track.Sample(i * 0.5f).X != values[i]) return false;
        // Folds any time into a range that runs past the last key. With three values the keys are
        // at 0, 0.5 and 1 and t lies below 2.5. For t = 0.7, lo is 1 and hi is 2. For t = 2.2,
        // both clamp to 2, so the last value must be held.
        float t = MathF.Abs(time) % (values.Length * 0.5f + 1f);
        float v = track.Sample(t).X;
        int lo = Math.Clamp((int)MathF.Floor(t / 0.5f), 0, values.Length - 1), hi = Math.Min(lo + 1, values.Length - 1);
        float min = MathF.Min(values[lo], values[hi]), max = MathF.Max(values[lo], values[hi]);
        // Rounding error grows with the size of the values, so the tolerance does too: neighbours
        // 100 and 200 allow 0.3, and small values allow 0.001.
        float slack = 1e-3f * MathF.Max(1f, MathF.Abs(max) + MathF.Abs(min));
        return v >= min - slack && v <= max + slack;
    }

    [Property(MaxTest = 400)]
    public bool MutatedClipText_ParsesOrFailsWithAContentError(int[] ops)
    {
        var text = SceneFuzzTests.Mutate(Valid, ops ?? []);
        try
        {
            AnimationClipFile.Parse("fuzz.anim.yaml", text);
            return true;
        }
        catch (ContentException e)
        {
            // Damaged text may be rejected, but only with at least one error that has a message
            // and no negative line.
            return e.Errors.Count > 0 && e.Errors.All(x => x.Line >= 0 && x.Message.Length > 0);
        }
        catch (Exception e)
        {
            // Any other exception type is a parser failure. It is rethrown with the mutated text,
            // since the generated numbers alone would not show which input broke it.
            throw new Xunit.Sdk.XunitException($"{e.GetType().Name}: {e.Message}\n--- clip text ---\n{text}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Guards the fuzz test: if the seed itself stopped parsing, each mutation would start from
    /// text that is already broken and the accepting paths would hardly be tried.
    /// </summary>
    [Fact]
    public void TheUnmutatedClip_Parses()
    {
        var clip = AnimationClipFile.Parse("fuzz.anim.yaml", Valid);
        Assert.Equal(3, clip.Tracks.Count);
        Assert.Equal(2, clip.Events.Count);
        Assert.True(clip.Loop);
    }
}

public class AnimatorSamplingPropertyTests
{
    [FsCheck.Xunit.Property(MaxTest = 200)]
    public bool AnAnimatorsPose_IsTheTracksValue_WhateverOrderTimesComeIn(float[] values, float[] times)
    {
        if (values is null || values.Length == 0 || values.Any(v => !float.IsFinite(v) || MathF.Abs(v) > 1e5f)) return true;
        if (times is null || times.Any(t => !float.IsFinite(t))) return true;
        var clip = new AnimationClip { Name = "keys" };
        var track = clip.Track("", "position");
        var turn = clip.Track("", "rotation");
        // A child turning about all three axes (the one above turns about the up axis only).
        var tilt = clip.Track("Tilt", "rotation");
        for (int i = 0; i < values.Length; i++)
        {
            // Three tracks are built from the same numbers, with keys 0.25 s apart. The remainders
            // keep angles bounded while still letting the up-axis turn exceed a full circle.
            track.Key(i * 0.25f, values[i], 0, 0);
            turn.Key(i * 0.25f, 0, values[i] % 720f, 0);
            tilt.Key(i * 0.25f, values[i] % 80f, values[i] % 300f, values[i] % 45f);
        }
        Animator animator = null!;
        SceneObject child = null!;
        var game = TestHost.Start(s =>
        {
            var a = s.CreateObject("A");
            child = s.CreateObject("Tilt", a);
            animator = a.AddComponent<Animator>();
            animator.AddLayer("Base").AddState("S", clip);
        });
        float duration = clip.Duration;
        foreach (var raw in times)
        {
            // Turns any number into a normalized time that can slightly exceed 1, so the clamp at
            // the end is tried as well. For example, 2.5 becomes about 0.4998. With a single key
            // the duration is 0 and only the start can be sampled.
            float nt = duration > 0 ? MathF.Abs(raw) % 1.0001f : 0f;
            animator.Play("S", 0, nt);
            // Advancing by zero writes the pose for the time just set without moving it. Times
            // arrive unsorted, so a key position remembered from the previous time must also work
            // when jumping backwards.
            game.ActiveScene.Animation.Advance(0f, 0f);
            float at = Math.Clamp(nt, 0f, 1f) * duration;
            float expected = track.Sample(at).X;
            if (MathF.Abs(animator.Object.Transform.LocalPosition.X - expected) > 1e-3f * MathF.Max(1f, MathF.Abs(expected))) return false;
            // The same rotation (or its opposite sign) as the angles give, of unit length.
            var rotation = animator.Object.Transform.LocalRotation;
            if (MathF.Abs(MathF.Abs(System.Numerics.Quaternion.Dot(rotation, MathX.Euler(0, turn.Sample(at).Y, 0))) - 1f) > 1e-4f) return false;
            var angles = tilt.Sample(at);
            if (MathF.Abs(MathF.Abs(System.Numerics.Quaternion.Dot(child.Transform.LocalRotation, MathX.Euler(angles.X, angles.Y, angles.Z))) - 1f) > 1e-4f) return false;
        }
        return true;
    }
}

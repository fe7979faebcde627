using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// Advancing 1,000 animators, each playing a looping clip with a position, a rotation and a scale
/// track, against a hand-written loop that samples the same keys and writes the same transforms
/// (the floor any animator has to pay). Also shows the steady-state allocations (target: none).
/// </summary>
[MemoryDiagnoser]
public class AnimatorAdvance
{
    private const int Count = 1000;
    private Game _game = null!;
    private Transform[] _transforms = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        var clip = new AnimationClip { Loop = true };
        clip.Track("", "position").Key(0, 0, 0, 0).Key(0.5f, 0, 1, 0).Key(1, 0, 0, 0);
        clip.Track("", "rotation").Key(0, 0, 0, 0).Key(1, 0, 360, 0);
        clip.Track("", "scale").Key(0, 1, 1, 1).Key(1, 2, 2, 2);
        var transforms = new List<Transform>();
        _game = BenchHost.Start(s =>
        {
            for (int i = 0; i < Count; i++)
            {
                var o = s.CreateObject("A" + i);
                transforms.Add(o.Transform);
                var a = o.AddComponent<Animator>();
                a.AddLayer("Base").AddState("Spin", clip);
            }
        });
        _transforms = [.. transforms];
        for (int i = 0; i < 10; i++) _game.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void HandWrittenLoop()
    {
        _time = (_time + 1f / 60) % 1f;
        float t = _time;
        for (int i = 0; i < _transforms.Length; i++)
        {
            var tr = _transforms[i];
            float up = t < 0.5f ? t * 2f : 2f - t * 2f;
            tr.LocalPosition = new Vector3(0, up, 0);
            tr.LocalRotation = MathX.Euler(0, 360f * t, 0);
            tr.LocalScale = new Vector3(1 + t);
        }
    }

    [Benchmark]
    public void AnimatorsThroughTheFrame() => _game.Scenes.Active.Animation.Advance(1f / 60, 1f / 60);
}

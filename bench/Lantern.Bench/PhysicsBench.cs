using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>Counts the trigger reports a volume hears (so the step pays for dispatch too).</summary>
public sealed class ContactCounter : Behaviour
{
    public int enters, stays, exits;
    protected internal override void OnVolumeEntered(Collider other) => enters++;
    protected internal override void OnVolumeStayed(Collider other) => stays++;
    protected internal override void OnVolumeLeft(Collider other) => exits++;
}

/// <summary>
/// One physics step of a world of moving bodies (small spheres bouncing without gravity inside a
/// closed box, kept at the same density whatever their number) with and without 200 static trigger
/// volumes spread through it. Targets: the volumes add a modest share to the step, and the step
/// grows near-linearly from 1,000 to 4,000 bodies.
/// </summary>
/// <remarks>
/// The bouncing loses energy (the solver's contacts are not perfectly elastic), and a slower world
/// costs more a step (contacts last longer): over a few thousand steps the step's time drifts by half
/// as much again. So every iteration builds the world anew from the same seed and times the same
/// <see cref="StepsPerIteration"/> steps after the same settling, and every case measures the same
/// stretch of its world's life whatever the harness's timing makes of the others.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 12, invocationCount: StepsPerIteration)]
public class PhysicsStep
{
    public const int StepsPerIteration = 256;

    private Game? _game;
    private PhysicsWorld _physics = null!;

    [Params(1000, 2000, 4000)]
    public int Bodies { get; set; }

    [Params(0, 200)]
    public int Volumes { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _game?.ActiveScene.Physics.Dispose();
        // Room size grows with the body count so that density stays the same.
        float side = 20f * MathF.Cbrt(Bodies / 1000f);
        var rng = new Random(42);
        _game = BenchHost.Start(s =>
        {
            float h = side / 2;
            Wall(s, new Vector3(0, -h - 0.5f, 0), new Vector3(side + 2, 1, side + 2));
            Wall(s, new Vector3(0, h + 0.5f, 0), new Vector3(side + 2, 1, side + 2));
            Wall(s, new Vector3(-h - 0.5f, 0, 0), new Vector3(1, side + 2, side + 2));
            Wall(s, new Vector3(h + 0.5f, 0, 0), new Vector3(1, side + 2, side + 2));
            Wall(s, new Vector3(0, 0, -h - 0.5f), new Vector3(side + 2, side + 2, 1));
            Wall(s, new Vector3(0, 0, h + 0.5f), new Vector3(side + 2, side + 2, 1));
            for (int i = 0; i < Volumes; i++)
            {
                var v = s.CreateObject("Volume" + i);
                v.Transform.Position = Inside(rng, side);
                var box = v.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(2, 2, 2);
                v.AddComponent<ContactCounter>();
            }
            for (int i = 0; i < Bodies; i++)
            {
                var b = s.CreateObject("Body" + i);
                b.Transform.Position = Inside(rng, side);
                b.AddComponent<SphereCollider>().Radius = 0.2f;
                var rb = b.AddComponent<RigidBody>();
                rb.UseGravity = false;
                rb.Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 6f;
            }
        });
        _physics = _game.ActiveScene.Physics;
        foreach (var rb in _game.ActiveScene.FindComponents<RigidBody>())
        {
            var body = rb.Handle!.Body;
            body.Damping = (0f, 0f);
            body.Restitution = 1f;
            body.Friction = 0f;
            body.DeactivationTime = TimeSpan.FromDays(1);
        }
        for (int i = 0; i < 50; i++) _physics.Step(GameTime.FixedDeltaTime); // settle into steady state
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private static void Wall(Scene s, Vector3 at, Vector3 size)
    {
        var w = s.CreateObject("Wall");
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>().Size = size;
    }

    private static Vector3 Inside(Random rng, float side) =>
        new((rng.NextSingle() - 0.5f) * (side - 1), (rng.NextSingle() - 0.5f) * (side - 1), (rng.NextSingle() - 0.5f) * (side - 1));

    [GlobalCleanup]
    public void Cleanup() => _game?.ActiveScene.Physics.Dispose();

    [Benchmark]
    public void Step() => _physics.Step(GameTime.FixedDeltaTime);
}

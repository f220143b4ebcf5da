using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Bench;

/// <summary>
/// One steady frame of the real play screen without a window, birds in flight and nobody shooting, as the
/// fast headless run plays it; the same screen with only the ground figures wandering the meadow, no bird
/// being made; then the first one's physics step and that step's parts; and, as the floor, the raw engine's
/// step of a world with only the same ground in it and of an empty world, measured in the same run. A frame
/// runs 0.83 physics steps on average (a 1/50 s step in 1/60 s frames).
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private const float StepTime = 1f / 50f;

    private readonly List<Transform> birds = [];
    private Harness harness = null!;
    private Harness figures = null!;
    private PhysicsWorld physics = null!;
    private World groundWorld = null!;
    private World emptyWorld = null!;
    private float nudge = 0.01f;

    [GlobalSetup]
    public void Setup()
    {
        harness = new Harness(GameScreens.Register, seed: 3);
        harness.LoadScreen(GameScreens.PlayScreen);
        harness.Until(() => harness.FindWithTag("Bird").Count + harness.FindWithTag("DoNotKillBird").Count >= 4, maxFrames: 20_000);
        // Past start-up work and first-call compilation.
        harness.Frames(600);
        physics = harness.Runtime.Physics;
        foreach (var tag in (ReadOnlySpan<string>)["Bird", "DoNotKillBird"])
        {
            foreach (var o in harness.FindWithTag(tag)) birds.Add(o.Transform);
        }

        figures = new Harness(GameScreens.Register, seed: 3);
        figures.LoadScreen(GameScreens.PlayScreen);
        // No more birds after the first: the frame is the figures', every one of them alive and on its way.
        figures.Get<BirdSpawn>().gameOver = true;
        var spawner = figures.Get<EnemySpawner>();
        figures.Until(() => spawner.Alive == spawner.MaxObject && figures.FindWithTag("Bird").Count + figures.FindWithTag("DoNotKillBird").Count == 0, maxFrames: 100_000);
        // Past first-call compilation, and long enough for the figures to have run, stood and met each other.
        figures.Frames(6_000);
        if (spawner.Alive != spawner.MaxObject) throw new InvalidOperationException($"{spawner.Alive} figures of {spawner.MaxObject} are left.");

        groundWorld = new World();
        var ground = harness.Runtime.Find("Ground")!.GetComponent<MeshCollider>()!.Mesh!;
        var vertices = new JVector[ground.Vertices.Length];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = new JVector(ground.Vertices[i].X, ground.Vertices[i].Y, ground.Vertices[i].Z);
        var triangles = new TriangleMesh(vertices, ground.Indices, ignoreDegenerated: true);
        var body = groundWorld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        for (var i = 0; i < triangles.Indices.Length; i++) body.AddShape(new TriangleShape(triangles, i), MassInertiaUpdateMode.Preserve);
        emptyWorld = new World();
        for (var i = 0; i < 10; i++)
        {
            groundWorld.Step(StepTime, multiThread: false);
            emptyWorld.Step(StepTime, multiThread: false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        harness.Dispose();
        figures.Dispose();
        groundWorld.Dispose();
        emptyWorld.Dispose();
    }

    /// <summary>The whole frame: input, behaviours (the birds fly), physics, coroutines, interface.</summary>
    [Benchmark]
    public void Frame() => harness.Step(1.0 / 60.0);

    /// <summary>A frame of the ground figures alone: they decide, turn, run or stand, and keep to the ground.</summary>
    [Benchmark]
    public void GroundFiguresFrame() => figures.Step(1.0 / 60.0);

    /// <summary>A physics step after every bird moved, as in a frame: scene to engine, the engine's step, contacts.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        MoveBirds();
        physics.Step(StepTime);
    }

    /// <summary>The scene-to-engine part alone: the birds' new poses handed to the engine.</summary>
    [Benchmark]
    public void PhysicsSync()
    {
        MoveBirds();
        physics.Sync();
    }

    /// <summary>The engine's own step of the play screen's world, nothing moved since the last.</summary>
    [Benchmark]
    public void EngineStep() => physics.Engine.Step(StepTime, multiThread: false);

    /// <summary>The floor: the raw engine's step of a world holding only the same ground.</summary>
    [Benchmark(Baseline = true)]
    public void RawGroundStep() => groundWorld.Step(StepTime, multiThread: false);

    /// <summary>The raw engine's step of an empty world.</summary>
    [Benchmark]
    public void RawEmptyStep() => emptyWorld.Step(StepTime, multiThread: false);

    private void MoveBirds()
    {
        // Back and forth, so that the scene stays where the game put it.
        nudge = -nudge;
        foreach (var bird in CollectionsMarshal.AsSpan(birds))
        {
            var p = bird.Position;
            p.X += nudge;
            bird.Position = p;
        }
    }
}

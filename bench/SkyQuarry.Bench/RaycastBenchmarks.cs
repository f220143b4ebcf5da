using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.LinearMath;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Bench;

/// <summary>
/// Ray casts through a field of 200 colliders (boxes, spheres and meshes). The short casts are the
/// ballistic prediction's 6,000 one-unit rays; each is measured against the same rays cast straight on
/// the physics engine's tree in the same run, so that the figure is the runtime's own cost (masks, hit
/// records, filtering) and not the machine's.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class RaycastBenchmarks
{
    private const int ShortCasts = 6000;
    private const int LongRays = 1000;

    private readonly List<RaycastHit> hits = new(64);
    private readonly List<Transform> birds = [];
    private Runtime runtime = null!;
    private PhysicsWorld physics = null!;
    private DynamicTree tree = null!;
    private DynamicTree.RayCastFilterPost countAll = null!;
    private Vector3[] shortOrigins = null!;
    private Vector3[] shortDirections = null!;
    private Vector3[] longOrigins = null!;
    private Vector3[] longDirections = null!;
    private int rawHits;
    private float birdX;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "skyquarry-bench"), LogToConsole = false, LogToFile = false, Seed = 1 });
        physics = runtime.Physics;
        tree = physics.Engine.DynamicTree;
        var random = new Random(7);
        var rock = new MeshBuilder();
        rock.Ellipsoid(Vector3.Zero, new Vector3(1.5f, 1f, 1.2f), Color.White, 5, 8);
        var rockMesh = rock.ToMesh("rock");
        runtime.Build(() =>
        {
            // A 100 x 100 field, things up to 12 units high; every fourth one a bird-sized sphere in the air.
            for (var i = 0; i < 200; i++)
            {
                var o = runtime.CreateObject("Thing" + i);
                // Layers the default mask lets through: the mask is tested on every candidate, and the
                // runtime does all the work the raw query does.
                o.Layer = i % 3 == 0 ? 4 : i % 3 == 1 ? 9 : 0;
                o.Transform.Position = new Vector3((random.NextSingle() * 100) - 50, random.NextSingle() * 12, (random.NextSingle() * 100) - 50);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.28f);
                switch (i % 4)
                {
                    case 0:
                        o.AddComponent<BoxCollider>().Size = new Vector3(1 + (random.NextSingle() * 3), 1 + (random.NextSingle() * 3), 1 + (random.NextSingle() * 3));
                        break;
                    case 1:
                        o.AddComponent<SphereCollider>().Radius = 0.5f + random.NextSingle();
                        birds.Add(o.Transform);
                        break;
                    case 2:
                        o.AddComponent<MeshCollider>().Mesh = rockMesh;
                        break;
                    default:
                        var capsule = o.AddComponent<CapsuleCollider>();
                        capsule.Height = 2 + (random.NextSingle() * 2);
                        break;
                }
            }
        });
        birds.RemoveRange(30, birds.Count - 30);

        // The prediction's path: one-unit rays, end to end, wandering through the field.
        shortOrigins = new Vector3[ShortCasts];
        shortDirections = new Vector3[ShortCasts];
        var p = new Vector3(-50, 4, -50);
        var d = Vector3.Normalize(new Vector3(1, 0, 1));
        for (var i = 0; i < ShortCasts; i++)
        {
            if (i % 50 == 0) d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f));
            var next = p + d;
            if (Math.Abs(next.X) > 50 || Math.Abs(next.Z) > 50 || next.Y < 0 || next.Y > 12) d = -d;
            shortOrigins[i] = p;
            shortDirections[i] = d;
            p += d;
        }

        // Long rays across the whole field, as the bullet's launch ray and the detection rays are.
        longOrigins = new Vector3[LongRays];
        longDirections = new Vector3[LongRays];
        for (var i = 0; i < LongRays; i++)
        {
            longOrigins[i] = new Vector3((random.NextSingle() * 100) - 50, 1 + (random.NextSingle() * 10), -60);
            longDirections[i] = Vector3.Normalize(new Vector3((random.NextSingle() - 0.5f) * 0.5f, (random.NextSingle() - 0.5f) * 0.1f, 1));
        }

        countAll = result =>
        {
            rawHits++;
            return false;
        };
        physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 1f, PhysicsWorld.DefaultRaycastLayers, hits);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>The floor: the same one-unit rays on the engine's tree, every hit seen and refused, as the runtime does.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ShortCasts)]
    [BenchmarkCategory("6000 one-unit casts")]
    public int RawTreeAllHits() => RawCasts(shortOrigins, shortDirections, 1f);

    [Benchmark(OperationsPerInvoke = ShortCasts)]
    [BenchmarkCategory("6000 one-unit casts")]
    public int RuntimeRaycastAll() => RuntimeCasts(shortOrigins, shortDirections, 1f);

    [Benchmark(Baseline = true, OperationsPerInvoke = LongRays)]
    [BenchmarkCategory("long rays across the field")]
    public int RawTreeAllHitsLong() => RawCasts(longOrigins, longDirections, 200f);

    /// <summary>Rays a second = 1 / this time.</summary>
    [Benchmark(OperationsPerInvoke = LongRays)]
    [BenchmarkCategory("long rays across the field")]
    public int RuntimeRaycastAllLong() => RuntimeCasts(longOrigins, longDirections, 200f);

    /// <summary>Every ray on the raw tree, every hit seen and refused so the tree goes on along the ray.</summary>
    private int RawCasts(Vector3[] origins, Vector3[] directions, float length)
    {
        rawHits = 0;
        for (var i = 0; i < origins.Length; i++)
        {
            var o = origins[i];
            var d = directions[i];
            tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), length, null, countAll, out _, out _, out _);
        }
        return rawHits;
    }

    private int RuntimeCasts(Vector3[] origins, Vector3[] directions, float length)
    {
        var total = 0;
        for (var i = 0; i < origins.Length; i++) total += physics.RaycastAll(origins[i], directions[i], length, PhysicsWorld.DefaultRaycastLayers, hits);
        return total;
    }

    /// <summary>A play-screen frame's worth: 30 birds moved by their transforms, then one cast that must see them there.</summary>
    [Benchmark]
    [BenchmarkCategory("30 birds moved, one cast")]
    public int MoveBirdsThenCast()
    {
        birdX = birdX > 1 ? -1 : birdX + 0.01f;
        foreach (var bird in birds)
        {
            var p = bird.Position;
            p.X += birdX;
            bird.Position = p;
        }
        return physics.RaycastAll(longOrigins[0], longDirections[0], 200f, PhysicsWorld.DefaultRaycastLayers, hits);
    }
}

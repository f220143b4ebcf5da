using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Tests.Game;

public class BirdSpawnTests
{
    /// <summary>What one created bird was, where it was put and which way it was sent (seen as it starts), and the frame it was made in.</summary>
    private sealed record Spawned(int Template, Vector3 Position, bool Right, bool Left, int Frame);

    private sealed class Probe : Behaviour
    {
        public int Template;
        public int CreatedOnFrame;
        public List<Spawned> Into = null!;

        protected override void Start()
        {
            var mover = GetComponent<HorseMoving>()!;
            Into.Add(new Spawned(Template, Transform.Position, mover.right, mover.left, CreatedOnFrame));
            // The probe's birds stay where they were put, so that the scene stays small.
            Runtime.Destroy(GameObject);
        }
    }

    private static readonly Vector3[] Right = [new(100, 20, 60), new(110, 25, 70), new(120, 30, 80), new(130, 35, 90)];
    private static readonly Vector3[] Left = [new(-100, 20, 60), new(-110, 25, 70), new(-120, 30, 80), new(-130, 35, 90)];

    /// <summary>A spawner with four counting templates and the play state it reads.</summary>
    private static (BirdSpawn Spawner, GameUI UI, List<Spawned> Spawned) Scene(Harness h, int rightPoints = 4, int leftPoints = 4)
    {
        var spawned = new List<Spawned>();
        var templates = Enumerable.Range(0, 4).Select(k => new Template($"Bird{k}", rt =>
        {
            var o = rt.CreateObject($"Bird{k}");
            o.AddComponent<HorseMoving>();
            var probe = o.AddComponent<Probe>();
            probe.Template = k;
            probe.Into = spawned;
            probe.CreatedOnFrame = rt.Time.FrameCount;
            return o;
        })).ToList();
        var (spawner, ui) = h.Build(rt =>
        {
            var ui = rt.CreateObject("GameController").AddComponent<GameUI>();
            var spawner = rt.CreateObject("BirdSpawner").AddComponent<BirdSpawn>();
            spawner.birds = templates;
            spawner.creatingPositions = [.. Right.Take(rightPoints)];
            spawner.leftCreatePosition = [.. Left.Take(leftPoints)];
            return (spawner, ui);
        });
        return (spawner, ui, spawned);
    }

    /// <summary>Frames of three seconds: every spawn decision then takes exactly two frames (the wait, then
    /// the one frame after it), so the number of decisions is known without looking inside. Nothing here
    /// needs physics, so its step is as long as a frame.</summary>
    private static void Decisions(Harness h, int decisions)
    {
        h.Time.MaximumDeltaTime = 3f;
        h.Time.FixedDeltaTime = 3f;
        h.FrameTime = 3.0;
        h.Frames((2 * decisions) - 1);
        h.Frames(1);
    }

    [Fact]
    public void Over_many_decisions_the_kinds_come_in_their_shares_and_protected_birds_from_both_sides()
    {
        using var h = new Harness(seed: 2024);
        var (_, _, spawned) = Scene(h);
        const int decisions = 4000;
        Decisions(h, decisions);

        double Share(int template) => spawned.Count(s => s.Template == template) / (double)decisions;
        void Near(double expected, double actual)
        {
            // Four standard deviations of a share over this many decisions.
            var tolerance = 4 * Math.Sqrt(expected * (1 - expected) / decisions);
            Assert.InRange(actual, expected - tolerance, expected + tolerance);
        }
        Near(0.40, Share(0));
        Near(0.252, Share(1));
        Near(0.1044, Share(2) + Share(3));
        Near(0.2436, 1 - (spawned.Count / (double)decisions));
        Near(0.5, Share(2) / (Share(2) + Share(3)));

        // Birds from the right fly left and the other way round.
        Assert.All(spawned, s => Assert.Equal(s.Template is 0 or 2, s.Right));
        Assert.All(spawned, s => Assert.Equal(s.Template is 1 or 3, s.Left));
        Assert.All(spawned, s => Assert.Equal(s.Right, s.Position.X > 0));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    public void The_last_spawn_point_of_a_list_is_never_used(int rightPoints, int leftPoints)
    {
        using var h = new Harness();
        var (_, _, spawned) = Scene(h, rightPoints, leftPoints);
        Decisions(h, 600);

        var rightUsed = spawned.Where(s => s.Right).Select(s => s.Position).Distinct().Order(ByX).ToList();
        var leftUsed = spawned.Where(s => s.Left).Select(s => s.Position).Distinct().Order(ByX).ToList();
        Assert.Equal(Right.Take(Math.Max(1, rightPoints - 1)).Order(ByX), rightUsed);
        Assert.Equal(Left.Take(Math.Max(1, leftPoints - 1)).Order(ByX), leftUsed);
    }

    private static readonly Comparer<Vector3> ByX = Comparer<Vector3>.Create((a, b) => a.X.CompareTo(b.X));

    [Fact]
    public void Decisions_come_every_three_seconds_of_game_time_and_a_frame_and_none_while_paused()
    {
        // Frames of 1/64 s add up exactly: three seconds are 192 frames, and one more follows the wait.
        using var h = new Harness { FrameTime = 1.0 / 64 };
        var (_, _, spawned) = Scene(h);
        h.Seconds(60);
        Assert.True(spawned.Count >= 8);
        // The first decision is taken on the first frame.
        Assert.All(spawned, s => Assert.Equal(0, (s.Frame - 1) % 193));

        var before = spawned.Count;
        h.Time.TimeScale = 0;
        h.Seconds(60);
        Assert.Equal(before, spawned.Count);
        h.Time.TimeScale = 1;
        h.Seconds(30);
        Assert.True(spawned.Count > before);
    }

    [Fact]
    public void After_game_over_one_more_decision_may_still_make_a_bird_and_then_the_spawner_stops()
    {
        using var h = new Harness();
        var (spawner, ui, spawned) = Scene(h);
        Decisions(h, 10);
        var before = spawned.Count;

        ui.gameOver = true;
        Assert.False(spawner.gameOver);
        Decisions(h, 1);
        Assert.True(spawner.gameOver);
        Assert.InRange(spawned.Count - before, 0, 1);

        var last = spawned.Count;
        Decisions(h, 50);
        Assert.Equal(last, spawned.Count);
    }

    [Fact]
    public void Missing_templates_and_an_empty_side_are_told_once_at_load_and_the_rest_keeps_coming()
    {
        using var h = new Harness(seed: 5);
        h.CaptureLog();
        var (spawner, _, spawned) = Scene(h, rightPoints: 0);
        spawner.birds[1] = null!;
        spawner.birds.RemoveAt(3);
        Decisions(h, 400);

        var faults = h.LogLines.Where(l => l.Level == Engine.Logging.LogLevel.Error && l.Message.StartsWith("Bird spawner", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, faults.Count);
        // The left kinds have no template, the right side no points: nothing comes, and nothing throws.
        Assert.Empty(spawned);
        Assert.Equal(0, spawner.birdsCreated);

        spawner.creatingPositions.Add(new Vector3(100, 20, 60));
        Decisions(h, 100);
        Assert.NotEmpty(spawned);
        Assert.All(spawned, s => Assert.True(s.Template is 0 or 2));
        Assert.Equal(spawned.Count, spawner.birdsCreated);
    }
}

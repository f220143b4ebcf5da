using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Game;

public class GroundTargetsTests
{
    /// <summary>How far a figure may stray past the edge of its area: its movement turns towards a new
    /// destination over a few frames, and its body is this wide.</summary>
    private const float Margin = 1f;

    /// <summary>A spawner of the game's figures over flat ground at height 0, with a player object at
    /// <paramref name="player"/>.</summary>
    private static (EnemySpawner Spawner, GameObject Player) Field(Harness h, Vector3 player, int maxObject = 3, float timeSpawn = 0.5f)
    {
        return h.Build(rt =>
        {
            var ground = rt.CreateObject("Ground");
            ground.Tag = "scene";
            var box = ground.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, -1, 0);
            box.Size = new Vector3(400, 2, 400);
            var p = rt.CreateObject("Player");
            p.Tag = "Player";
            p.Transform.Position = player;
            var o = rt.CreateObject("EnemySpawner");
            o.Transform.Position = new Vector3(0, 5, 0);
            o.Transform.LocalScale = new Vector3(20, 1, 12);
            var spawner = o.AddComponent<EnemySpawner>();
            spawner.Objectman = GroundTargetsScene.Characters(rt.RenderSettings);
            spawner.MaxObject = maxObject;
            spawner.TimeSpawn = timeSpawn;
            return (spawner, p);
        });
    }

    private static List<Enemy> Alive(Harness h)
    {
        var all = h.FindAll<Enemy>();
        all.RemoveAll(e => !e.GameObject.IsAlive || !e.GameObject.ActiveSelf);
        return all;
    }

    [Fact]
    public void Figures_on_the_play_screen_wander_inside_their_area_and_stay_on_the_ground()
    {
        using var h = PlayScreen.Start();
        var spawner = h.Get<EnemySpawner>();
        var centre = spawner.Transform.Position;
        var half = spawner.Transform.LossyScale / 2;
        var below = new List<RaycastHit>();
        var seen = 0;
        var travelled = 0f;
        var last = new Dictionary<Enemy, Vector3>();
        for (var frame = 0; frame < 90 * 60; frame++)
        {
            h.Frames(1);
            foreach (var e in Alive(h))
            {
                var p = e.Transform.Position;
                Assert.InRange(p.X, centre.X - half.X - Margin, centre.X + half.X + Margin);
                Assert.InRange(p.Z, centre.Z - half.Z - Margin, centre.Z + half.Z + Margin);
                // The feet on the ground's collision surface: neither sunk into it nor floating.
                h.Runtime.Physics.RaycastAll(p + new Vector3(0, 20, 0), -Vector3.UnitY, 60, PhysicsWorld.DefaultRaycastLayers, below);
                var ground = below.Find(b => b.Collider.GameObject.Name == "Ground");
                Assert.NotNull(ground.Collider);
                var gap = p.Y - ground.Point.Y;
                Assert.True(gap is >= -0.05f and <= 0.3f, $"{e.GameObject.Name} at {p}, {gap} above the ground, on frame {frame}");
                if (last.TryGetValue(e, out var was)) travelled += Vector3.Distance(was, p);
                last[e] = p;
                seen++;
            }
        }
        // Every figure the spawner may keep was made, and they covered ground rather than standing still.
        Assert.Equal(spawner.MaxObject, Alive(h).Count);
        Assert.True(seen > 60 * 60 * spawner.MaxObject, $"figures seen {seen} times");
        Assert.True(travelled > 100f, $"figures travelled {travelled} units");
    }

    [Fact]
    public void The_live_count_stays_bounded_and_a_destroyed_figure_is_replaced_at_once()
    {
        using var h = new Harness();
        var (spawner, _) = Field(h, new Vector3(0, 2, -5));
        var most = 0;
        for (var i = 0; i < 20 * 60; i++)
        {
            h.Frames(1);
            most = Math.Max(most, Alive(h).Count);
        }
        Assert.Equal(3, most);
        Assert.Equal(3, spawner.Made);

        var gone = Alive(h)[0];
        h.Runtime.Destroy(gone.GameObject);
        h.Frames(2);
        Assert.Equal(3, Alive(h).Count);
        Assert.Equal(4, spawner.Made);
        Assert.Equal(3, spawner.Alive);
    }

    [Fact]
    public void None_are_made_while_the_player_is_far_and_spawning_starts_when_the_player_comes_near()
    {
        using var h = new Harness();
        // Farther from the spawner than its area is wide.
        var (spawner, player) = Field(h, new Vector3(0, 5, -21));
        h.Seconds(10);
        Assert.False(spawner.OnActive);
        Assert.Equal(0, spawner.Made);
        Assert.Empty(h.FindAll<Enemy>());

        player.Transform.Position = new Vector3(0, 5, -19);
        h.Seconds(0.1);
        Assert.True(spawner.OnActive);
        Assert.Equal(1, spawner.Made);
    }

    [Fact]
    public void A_figure_that_decides_to_stand_stops_but_turns_and_off_a_ledge_falls_faster_and_faster()
    {
        using var h = new Harness();
        Field(h, new Vector3(0, 2, -5), maxObject: 1);
        h.Until(() => Alive(h).Count == 1);
        var e = Alive(h)[0];
        h.Until(() => e.State == 1 && e.timethink > 60);

        // A new destination off to its side while it stands: it turns towards it and stays where it is.
        var before = e.Transform.Position;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, e.Transform.Forward));
        e.targetPosition = before + (side * 10);
        h.Frames(30);
        Assert.Equal(before.X, e.Transform.Position.X, 3);
        Assert.Equal(before.Z, e.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(e.Transform.Forward, side) > 0.5f);

        // Lifted well above the ground, it falls, each frame further than the one before.
        e.Transform.Position = before + new Vector3(0, 30, 0);
        var heights = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            h.Frames(1);
            heights.Add(e.Transform.Position.Y);
        }
        for (var i = 2; i < heights.Count; i++) Assert.True(heights[i - 1] - heights[i] > heights[i - 2] - heights[i - 1]);
    }

    public static TheoryData<string, int> Parts => new()
    {
        // The head takes three times a bullet's damage: one shot kills and scores five times the base.
        { "Head", 1 },
        // The body takes a bullet's damage: two shots.
        { "Body", 2 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_shot_figure_is_replaced_by_a_dead_body_and_scored_by_distance(string part, int shotsToKill)
    {
        using var h = Shots.StillField();
        var keeper = h.Get<ScoreManager>();
        h.Until(() => Alive(h).Count > 0).Seconds(0.1);
        var figure = Alive(h)[0];
        // Held where it stands, so that the shot finds it.
        figure.Enabled = false;
        var damage = figure.GetComponent<DamageManager>()!;
        Collider target = part == "Head" ? figure.GameObject.Transform.Find("Head")!.GameObject.GetComponent<SphereCollider>()! : figure.GetComponent<BoxCollider>()!;

        for (var shot = 1; shot <= shotsToKill; shot++)
        {
            Assert.Equal(0, keeper.Score);
            var aim = target.Bounds.Center;
            h.Fire(aim);
            h.Until(() => damage.hp < 20 - ((shot - 1) * 10), maxFrames: 600);
            Assert.True(shot == shotsToKill || figure.GameObject.ActiveSelf);
            h.Seconds(1.5);
        }

        Assert.False(figure.GameObject.ActiveSelf);
        var body = h.Find("DeadBody");
        Assert.True(body.IsAlive);
        var distance = damage.distancedamage;
        Assert.InRange(distance, 10f, 60f);
        var baseScore = part == "Head" ? 50 : 10;
        var points = ((int)(distance * 0.1f) + 1) * baseScore;
        Assert.Equal(points, keeper.Score);
        // The kill's points are shown for a moment, under the lives.
        Assert.True(h.Showing("KillScoreText"));
        Assert.StartsWith($"+{points}  (", h.Find("KillScoreText").GetComponent<Text>()!.Value);
        // The figure is gone a second after the kill; its body lies for five.
        h.Seconds(1);
        Assert.False(figure.GameObject.IsAlive);
        Assert.False(h.Showing("KillScoreText"));
        h.Seconds(5);
        Assert.Null(h.TryFind("DeadBody"));
    }
}

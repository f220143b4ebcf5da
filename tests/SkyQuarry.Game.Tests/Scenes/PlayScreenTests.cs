/*
 * Checks the play screen as the player meets it: the way in from the start screen, the controls,
 * the bird templates, and the paths birds take across the land. Each test starts its own harness,
 * mostly through PlayScreen.Start, and reads the live scene from it. The path tests work out
 * positions from the spawner's points rather than waiting for birds to fly, while the last two
 * tests wait for birds the game spawns itself. Terrain.Height serves as the reference for where
 * the ground is.
 */
using System.Numerics;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Scenes;

public class PlayScreenTests
{
    [Fact]
    public void The_start_screen_leads_into_play()
    {
        using var h = new Harness(GameScreens.Register);
        Assert.True(h.Runtime.Screens.IsRegistered(GameScreens.StartScreen));
        h.LoadScreen(GameScreens.StartScreen).Frames(1);
        Assert.Equal("Sky Quarry", h.Find("Title").GetComponent<Text>()!.Value);
        // The loading canvas covers the menu until the launch interstitial fails to load (offline).
        Assert.False(h.CanTap("PlayButton"));
        // Waits on the button itself, since the menu can be tapped only once the loading canvas is
        // gone.
        h.Until(() => h.CanTap("PlayButton"));
        h.Tap("PlayButton");
        Assert.Equal(GameScreens.PlayScreen, h.Runtime.Screens.Current);
        Assert.NotNull(GameUI.instance);
    }

    [Fact]
    public void The_play_screen_starts_with_its_view_its_managers_and_its_controls_in_place()
    {
        using var h = PlayScreen.Start();
        var camera = Camera.Main(h.Runtime)!;
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(CameraClear.Sky, camera.Clear);
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(camera.Transform.Position.Y > Terrain.Height(0, 0));
        Assert.Same(h.Get<AS_ActionCamera>(), PlayScreen.Manager.actionCamera);
        Assert.Same(h.Get<GameUI>(), PlayScreen.UI);

        // Every button can be told apart by name, and every play control takes taps.
        var buttons = h.FindAll<Button>();
        // Tests find and tap buttons by name, so two with one name would make a tap ambiguous.
        Assert.Equal(buttons.Count, buttons.Select(b => b.Name).Distinct().Count());
        foreach (var control in (string[])["PauseButton", "ZoomButton", "FireButton", "ZoomInButton", "ZoomOutButton"])
        {
            Assert.True(h.CanTap(control), control);
        }
        foreach (var hidden in (string[])["PausePanel", "GameOverPanel", "ErrorPopUp", "ZoomUIScreen", "ShootText"])
        {
            Assert.False(h.Showing(hidden), hidden);
        }
        // One image for each of the three lives a game starts with.
        Assert.Equal(3, h.Find("LifeImages").Transform.ChildCount);

        // The error pop-up closes with its own button.
        h.Find("ErrorPopUp").SetActive(true);
        h.Frames(1).Tap("ErrorOkButton");
        Assert.False(h.Showing("ErrorPopUp"));
    }

    [Theory]
    [InlineData(0, "Bird", -1f)]
    [InlineData(1, "Bird", 1f)]
    [InlineData(2, "DoNotKillBird", -1f)]
    [InlineData(3, "DoNotKillBird", 1f)]
    public void Every_bird_template_carries_what_the_spawner_and_the_bullet_rely_on(int index, string tag, float heading)
    {
        using var h = PlayScreen.Start();
        var template = h.Get<BirdSpawn>().birds[index];
        // Two copies of one template are made so that their meshes can be compared further down.
        var a = h.Runtime.Instantiate(template, new Vector3(0, 30, 90), template.Rotation);
        var b = h.Runtime.Instantiate(template, new Vector3(10, 30, 90), template.Rotation);

        // The heading is the x part of the forward vector: -1 faces towards falling x, 1 towards
        // rising x.
        Assert.Equal(heading, a.Transform.Forward.X, 3);
        var mover = a.GetComponent<HorseMoving>()!;
        // A fresh copy has no direction of flight yet; whoever places it must set right or left.
        Assert.False(mover.right || mover.left);
        Assert.NotNull(a.GetComponent<BirdAnimation>());
        var spin = a.GetComponent<AS_rotation>()!;
        Assert.False(spin.Enabled);
        Assert.NotEqual(Vector3.Zero, spin.Speed);
        // Exactly one collider is allowed, and it carries the tag that tells an ordinary bird from
        // a protected one.
        var collider = Assert.Single(a.GetComponentsInChildren<Collider>());
        Assert.Equal(tag, collider.Tag);

        // Three shared meshes a bird: body, and a wing each side.
        var meshes = a.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList();
        Assert.Equal(3, meshes.Count);
        Assert.Equal(meshes, b.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh));

        var animator = a.GetComponent<Animator>()!;
        var wing = a.Transform.Find(BirdTemplates.WingLeft)!;
        // The rotation is a value, so this keeps the pose from before the wing beats and can be
        // compared with the later one.
        var pose = wing.LocalRotation;
        h.Seconds(0.1);
        Assert.NotEqual(pose, wing.LocalRotation);
        // With the 0.1 s above, 3.6 s have run, by which time the animator must have reached its
        // slow state.
        h.Seconds(3.5);
        Assert.Equal(BirdTemplates.SlowState, animator.CurrentStateName);
    }

    public static TheoryData<int, bool> SpawnPoints()
    {
        var data = new TheoryData<int, bool>();
        // The last entry of each array gets no row here; the path test below walks the whole
        // arrays.
        for (var i = 0; i < PlayScreenScene.RightSpawnPoints.Length - 1; i++) data.Add(i, true);
        for (var i = 0; i < PlayScreenScene.LeftSpawnPoints.Length - 1; i++) data.Add(i, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void A_bird_from_any_spawn_point_is_in_view_within_two_seconds_and_crosses_it_for_several(int point, bool fromRight)
    {
        using var h = PlayScreen.Start();
        var spawner = h.Get<BirdSpawn>();
        var start = (fromRight ? spawner.creatingPositions : spawner.leftCreatePosition)[point];
        var camera = Camera.Main(h.Runtime)!;
        double? entered = null;
        double? left = null;
        // No bird is flown: its place is worked out along a straight line at 23 units a second, in
        // steps of 0.05 s. From the right, for example, it is 46 units further towards falling x
        // after 2 s. The loop gives up at 20 s, or stops once the point has left the view.
        for (var t = 0.0; t < 20 && left == null; t += 0.05)
        {
            var at = start + new Vector3((float)((fromRight ? -23 : 23) * t), 0, 0);
            var s = camera.WorldToScreenPoint(at);
            // A point behind the camera can still project inside the screen's width and height, so
            // the depth must be positive too.
            var inView = s.Z > 0 && s.X > 0 && s.X < camera.PixelWidth && s.Y > 0 && s.Y < camera.PixelHeight;
            // Only the first time in view is kept, and a step out of view counts as leaving only
            // after the point has entered.
            if (inView) entered ??= t;
            else if (entered != null) left = t;
        }
        Assert.NotNull(entered);
        Assert.InRange(entered!.Value, 0.3, 2.0);
        Assert.InRange(left!.Value - entered.Value, 4.0, 12.0);
        // Over the land, not in it.
        Assert.True(start.Y > Terrain.Height(start.X, start.Z) + 8);
    }

    /// <summary>
    /// A bird flies along x from its spawn point to its destroy line; the box it sweeps, with its wings
    /// beating, must hold no face of the land or of what stands on it, drawn or collided: a protected
    /// bird would fly through a hillside, and an ordinary one would vanish on touching the ground.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_bird_path_from_a_spawn_point_to_its_destroy_line_is_clear_of_the_land(bool fromRight)
    {
        using var h = PlayScreen.Start();
        var spawner = h.Get<BirdSpawn>();
        var meshes = new List<Mesh>();
        foreach (var name in (string[])["Ground", "Scenery"])
        {
            var root = h.Find(name);
            meshes.AddRange(root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!));
            meshes.AddRange(root.GetComponentsInChildren<MeshCollider>().Select(c => c.Mesh!));
        }
        // Shows that the collision mesh was gathered; without it the loops below could pass having
        // never looked at it.
        Assert.Contains(meshes, m => m.Name == "GroundCollision");

        // Room for the body and beating wings, 3.5 units up, down and to each side of the path.
        // Nothing is added along x, where the box already runs from spawn point to destroy line.
        var reach = new Vector3(0, 3.5f, 3.5f);
        foreach (var start in fromRight ? spawner.creatingPositions : spawner.leftCreatePosition)
        {
            var end = new Vector3(fromRight ? -800f : 700f, start.Y, start.Z);
            var min = Vector3.Min(start, end) - reach;
            var max = Vector3.Max(start, end) + reach;
            foreach (var mesh in meshes)
            {
                var v = mesh.Vertices;
                for (var t = 0; t < mesh.Indices.Length; t += 3)
                {
                    // Vertices are compared with spawn points without a transform, so the check
                    // relies on these meshes being laid out in world coordinates.
                    var a = v[mesh.Indices[t]];
                    var b = v[mesh.Indices[t + 1]];
                    var c = v[mesh.Indices[t + 2]];
                    var lo = Vector3.Min(a, Vector3.Min(b, c));
                    var hi = Vector3.Max(a, Vector3.Max(b, c));
                    // Compares the box around the triangle, not the face itself, so a large
                    // slanted face can fail the test by passing near the path. Boxes that merely
                    // touch do not count as overlapping.
                    var inside = lo.X < max.X && hi.X > min.X && lo.Y < max.Y && hi.Y > min.Y && lo.Z < max.Z && hi.Z > min.Z;
                    Assert.False(inside, $"A face of {mesh.Name} at {(a + b + c) / 3} stands in the path of a bird from {start}.");
                }
            }
        }
    }

    [Fact]
    public void The_first_bird_of_a_game_comes_into_view()
    {
        using var h = PlayScreen.Start();
        var camera = Camera.Main(h.Runtime)!;
        // Waits up to 12 s at 60 frames a second for a bird the spawner made, whichever side it
        // comes from.
        h.Until(() => h.FindAll<HorseMoving>().Any(m =>
        {
            var s = camera.WorldToScreenPoint(m.Transform.Position);
            return s.Z > 0 && s.X > 0 && s.X < camera.PixelWidth && s.Y > 0 && s.Y < camera.PixelHeight;
        }), 60 * 12);
    }

    [Fact]
    public void An_ordinary_bird_that_sinks_into_a_hillside_is_gone_where_it_meets_the_ground()
    {
        using var h = PlayScreen.Start();
        h.Until(() => h.FindWithTag("Bird").Count > 0, 60 * 20);
        // The tag is on the bird's hit box; the bird is its root.
        var bird = h.FindWithTag("Bird")[0].Transform.Root.GameObject;
        // The highest ground near the middle of the view, well above the line where a falling bird is dropped anyway.
        var hill = Vector3.Zero;
        // Samples the ground every 10 units, 41 by 35 points, and keeps the highest; of equal
        // heights the first found stays.
        for (var x = -200f; x <= 200f; x += 10)
        {
            for (var z = 60f; z <= 400f; z += 10)
            {
                var y = Terrain.Height(x, z);
                if (y > hill.Y) hill = new Vector3(x, y, z);
            }
        }
        Assert.True(hill.Y > 15, $"highest ground {hill}");
        bird.Transform.Position = hill + new Vector3(0, 12, 0);
        var hitBox = bird.GetComponentInChildren<BoxCollider>()!;
        var box = hitBox.Bounds;
        // Lowers the bird by 0.5 a check, at most 30 units from a start 12 above the hilltop, so
        // it must meet the ground on the way. The box is stored after each move while the bird
        // lives, which leaves its last known place to measure once it is gone.
        h.Until(() =>
        {
            if (!bird.IsAlive) return true;
            bird.Transform.Position -= new Vector3(0, 0.5f, 0);
            box = hitBox.Bounds;
            return false;
        }, 60);
        // The hit box meets the hillside at the ground's highest point under it, which on a slope is not the
        // ground under the bird's middle (a bird flying the other way ends on another slope).
        var highest = float.MinValue;
        // Walks the box's footprint in steps of 0.25 to find the highest ground beneath it.
        for (var x = box.Min.X; x <= box.Max.X; x += 0.25f)
        {
            for (var z = box.Min.Z; z <= box.Max.Z; z += 0.25f) highest = MathF.Max(highest, Terrain.Height(x, z));
        }
        // The bottom of the box may be up to 3 units above or below that ground when the bird
        // vanishes. A bird dropped only at the lower line would end far beneath it and fail.
        Assert.InRange(box.Min.Y - highest, -3f, 3f);
    }
}

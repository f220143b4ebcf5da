using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class ShotRoadTests
{
    [Fact]
    public void A_shot_at_a_bird_is_followed_in_slow_motion_scored_and_the_screen_handed_back()
    {
        using var h = Shots.StillField();
        var bird = h.PlaceBird(h.Ahead(120));
        var main = Camera.Main(h.Runtime)!;
        var camera = Shots.ActionCamera;

        var bullet = h.Fire(bird.Transform.Position);
        h.Frames(1);
        // The prediction found the bird: the action camera has the screen alone, time at half speed.
        Assert.True(camera.InAction && camera.Detected && camera.Follow);
        Assert.True(camera.Camera!.Enabled);
        Assert.Single(h.Runtime.Rendering.Cameras.ToArray());
        Assert.Equal(0.5f, h.Time.TimeScale);
        Assert.Equal(bird, camera.ObjectLookAtRoot);

        // Close to the bird the running detection lets time ease towards 0.21.
        h.Until(() => h.Time.TimeScale < 0.25f || !bullet.GameObject.IsAlive);
        Assert.Equal(0, PlayScreen.UI.score);
        h.Until(() => PlayScreen.UI.score > 0);
        Assert.Equal(1, PlayScreen.UI.score);
        Assert.True(bird.Falling());
        Assert.True(bird.GetComponent<AS_rotation>()!.Enabled);
        var message = h.Find("ShootText");
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(Color.Green, message.GetComponent<Text>()!.Color);
        Assert.Contains(message.GetComponent<Text>()!.Value, PlayScreen.UI.shootSuccessText);
        Assert.True(PlayScreen.UI.hitted);
        // The strike flashes the blood overlay and brings time to 0.5 at once.
        Assert.Equal(0.5f, h.Time.TimeScale);
        Assert.Null(camera.ObjectLookAt);
        Assert.Null(camera.ObjectLookAtRoot);
        h.Frames(2);
        Assert.Equal(ShotScene_BloodSplat, PlayScreen.Manager.blood!.CurrentStateName);

        // 0.1 s of game time later the normal camera is back and time eases to 1.
        var hitAt = h.Time.TimeAsDouble - (2 * h.Time.FrameDeltaTime);
        h.Until(() => !camera.InAction);
        Assert.InRange(h.Time.TimeAsDouble - hitAt, 0.09, 0.13);
        Assert.True(main.Enabled);
        Assert.False(camera.Camera.Enabled);
        var scale = h.Time.TimeScale;
        h.Frames(1);
        Assert.True(h.Time.TimeScale > scale);
        h.Seconds(1);
        Assert.Equal(1f, h.Time.TimeScale, 3);

        // The bird sinks and goes once it is below the ground line; the check of the bolt cycle costs no life.
        h.Until(() => !bird.IsAlive);
        PlayScreen.UI.checkGameOver();
        Assert.Equal(3, PlayScreen.UI.totalLifes);
        Assert.False(PlayScreen.UI.hitted);
    }

    private const string ShotScene_BloodSplat = "BloodSplat";

    [Fact]
    public void One_ray_through_two_birds_scores_only_the_nearer()
    {
        using var h = Shots.StillField();
        var near = h.PlaceBird(h.Ahead(110));
        // Close behind the first, so one running ray crosses both.
        var far = h.PlaceBird(h.Ahead(111.5f));
        h.Fire(near.Transform.Position);
        h.Until(() => PlayScreen.UI.score > 0);
        h.Frames(5);
        Assert.Equal(1, PlayScreen.UI.score);
        Assert.True(near.Falling());
        Assert.False(far.Falling());
    }

    [Fact]
    public void A_bird_inside_the_launch_ray_is_struck_but_never_scored_and_the_miss_says_it_was_too_close()
    {
        using var h = Shots.StillField();
        var bird = h.PlaceBird(h.Ahead(40, up: 4));
        var bullet = h.Fire(bird.Transform.Position);
        h.Frames(3);
        Assert.True(bullet.firsthited && bullet.destroyed);
        Assert.False(bird.Falling());
        Assert.Equal(0, PlayScreen.UI.score);
        Assert.False(Shots.ActionCamera.InAction);

        // The rifle's check at the end of the bolt cycle: a life lost, and the player is told why.
        var message = h.Find("ShootText").GetComponent<Text>()!;
        PlayScreen.UI.checkGameOver();
        Assert.Equal(2, PlayScreen.UI.totalLifes);
        Assert.Equal((GameUI.TooCloseText, Color.Red), (message.Value, message.Color));
        // The next shot that hits nothing is an ordinary miss.
        h.Frames(1);
        PlayScreen.UI.checkGameOver();
        Assert.Contains(message.Value, PlayScreen.UI.shootFailText);
    }

    [Theory]
    // A tag in IgnoreTag is flown through; a destroyer finishes the bullet even when hits do not.
    [InlineData("Player", false)]
    [InlineData("scene", true)]
    [InlineData("Untagged", false)]
    public void Ignored_tags_are_flown_through_and_destroyer_tags_finish_the_bullet(string tag, bool finishes)
    {
        using var h = Shots.StillField();
        var wall = Obstacle(h, h.Ahead(90, up: 3), tag);
        var bullet = h.Fire(wall.Transform.Position, b => b.DestroyWhenHit = false);
        h.Until(() => bullet.Transform.Position.Z > wall.Transform.Position.Z + 5 || !bullet.GameObject.IsAlive);
        Assert.Equal(tag != "Player", bullet.hittedList.Contains(wall.GetComponent<Collider>()!));
        Assert.Equal(finishes, bullet.destroyed);
    }

    [Fact]
    public void A_bullet_resolves_at_most_its_hit_count_and_each_collider_once()
    {
        using var h = Shots.StillField();
        var walls = Enumerable.Range(0, 4).Select(i => Obstacle(h, h.Ahead(80 + (i * 12), up: 3), "Untagged")).ToList();
        var bullet = h.Fire(walls[0].Transform.Position, b =>
        {
            b.DestroyWhenHit = false;
            b.HitCountMax = 3;
        });
        h.Until(() => bullet.destroyed);
        h.Frames(10);
        Assert.Equal(3, bullet.hitcount);
        Assert.Equal(3, bullet.hittedList.Count);
        Assert.DoesNotContain(walls[3].GetComponent<Collider>()!, bullet.hittedList);
    }

    [Theory]
    // Layer 26 is seen by the detection rays but not by the hit rays; layer 2 by neither.
    [InlineData(0, true, true)]
    [InlineData(26, true, false)]
    [InlineData(2, false, false)]
    public void Hit_rays_and_detection_rays_see_their_own_layers(int layer, bool detected, bool struck)
    {
        using var h = Shots.StillField();
        var bird = h.PlaceBird(h.Ahead(120));
        var box = bird.Transform.Find("HitBox")!.GameObject;
        box.Layer = layer;
        h.Fire(bird.Transform.Position, b => b.Homing = false);
        h.Frames(1);
        Assert.Equal(detected, Shots.ActionCamera.Detected);
        h.Seconds(2);
        Assert.Equal(struck, bird.Falling());
        Assert.Equal(struck ? 1 : 0, PlayScreen.UI.score);
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, true)]
    public void A_protected_bird_scores_in_the_normal_game_and_ends_the_unlimited_one(bool unlimited, int score, bool gameOver)
    {
        using var h = unlimited ? Shots.StillField(("UL", 1), ("HS", 0)) : Shots.StillField();
        PlayScreen.UI.score = 4;
        var dove = h.PlaceBird(h.Ahead(120), Shots.ProtectedBird);
        h.Fire(dove.Transform.Position);
        h.Seconds(2);
        Assert.True(dove.Falling());
        Assert.Equal(4 + score, PlayScreen.UI.score);
        Assert.Equal(gameOver, PlayScreen.UI.gameOver);
        Assert.Equal(gameOver, h.Find("GameOverPanel").ActiveInHierarchy);
        Assert.Equal(!unlimited, PlayScreen.UI.hitted);
        if (unlimited)
        {
            Assert.Equal(4, h.Runtime.Settings.GetInt("HS"));
            Assert.False(h.Find("LifeImages").ActiveSelf);
        }
    }

    [Theory]
    [InlineData("RestartButton")]
    [InlineData("PauseHomeButton")]
    public void Leaving_during_slow_motion_starts_the_next_screen_at_normal_speed(string button)
    {
        using var h = Shots.StillField();
        var bird = h.PlaceBird(h.Ahead(120));
        h.Fire(bird.Transform.Position);
        h.Frames(3);
        Assert.True(h.Time.TimeScale < 1);
        h.Tap("PauseButton");
        Assert.Equal(0f, h.Time.TimeScale);
        var screen = h.Runtime.Screens.LoadCount;
        h.Touch(99, ButtonCentre(h, button), Engine.Input.TouchPhase.Began).Frames(1);
        h.Touch(99, ButtonCentre(h, button), Engine.Input.TouchPhase.Ended).Frames(1);
        Assert.Equal(screen + 1, h.Runtime.Screens.LoadCount);
        // The next screen's first frame runs a whole frame of game time.
        h.Frames(1);
        Assert.Equal(1f, h.Time.TimeScale);
        Assert.Equal(1f / 60, h.Time.FrameDeltaTime, 5);
    }

    private static Vector2 ButtonCentre(Engine.Testing.Harness h, string name)
    {
        var c = h.FindButton(name).GameObject.Rect.ScreenRect.Center;
        return new Vector2(c.X, h.Runtime.Screen.Height - c.Y);
    }

    /// <summary>A box in the way with a receiver, so that it is struck like a target.</summary>
    private static GameObject Obstacle(Engine.Testing.Harness h, Vector3 at, string tag)
    {
        GameObject o = null!;
        h.Build(rt =>
        {
            o = rt.CreateObject("Obstacle");
            o.Tag = tag;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(8, 8, 1);
            o.AddComponent<Hit_Normal>();
            return o;
        });
        return o;
    }

    public static TheoryData<string, bool> PauseWays => new()
    {
        { "button", true }, { "escape", true }, { "focus lost", true }, { "background", true },
        { "button", false }, { "escape", false }, { "focus lost", false }, { "background", false },
    };

    /// <summary>The shot from the fire button, paused by <paramref name="way"/> while its slow motion runs (in
    /// flight, or just after the kill with the screen handed back and time still easing up).</summary>
    [Theory]
    [MemberData(nameof(PauseWays))]
    public void A_pause_during_or_after_bullet_time_stops_the_game_and_resume_goes_on_where_it_stood(string way, bool inFlight)
    {
        using var h = Shots.StillField();
        var camera = Shots.ActionCamera;
        var bird = h.PlaceBird(h.Ahead(130, up: 0));
        // Another bird flying across, well above the shot.
        var flier = h.PlaceBird(h.Ahead(200, up: 60) - new Vector3(80, 0, 0));
        flier.GetComponent<HorseMoving>()!.left = true;
        h.Seconds(0.5);
        h.Tap("FireButton");
        if (inFlight) h.Until(() => camera.InAction && h.Time.TimeScale < 0.6f);
        else h.Until(() => PlayScreen.UI.score == 1).Until(() => !camera.InAction);
        Assert.True(camera.timeSetByASK);
        Assert.Equal(inFlight ? 0 : 1, PlayScreen.UI.score);

        switch (way)
        {
            case "button": h.Tap("PauseButton"); break;
            case "escape": h.KeyDown(Engine.Input.Key.Escape).Frames(1); break;
            case "focus lost": h.SetFocus(false).Frames(1); break;
            default: h.SetPaused(true).Frames(1); break;
        }
        Assert.True(PlayScreen.Manager.gamePaused);
        Assert.True(h.Showing("PausePanel"));
        Assert.Equal(0f, h.Time.TimeScale);

        // Longer than any slow motion and than the bolt cycle: nothing moves, nothing is judged.
        var still = World(h);
        var judged = (PlayScreen.UI.score, PlayScreen.UI.totalLifes, PlayScreen.UI.hitted, h.Get<Gun>().gunState);
        var flierAt = flier.Transform.Position.X;
        for (var i = 0; i < 12 * 60; i++)
        {
            h.Frames(1);
            Assert.Equal(0f, h.Time.TimeScale);
        }
        Assert.Equal(still, World(h));
        Assert.Equal(judged, (PlayScreen.UI.score, PlayScreen.UI.totalLifes, PlayScreen.UI.hitted, h.Get<Gun>().gunState));
        Assert.Equal(inFlight, camera.InAction);
        Assert.True(camera.timeSetByASK);

        if (way == "focus lost") h.SetFocus(true).Frames(1);
        if (way == "background") h.SetPaused(false).Frames(1);
        // Coming back to the window changes nothing: the panel waits for the player.
        Assert.True(h.Showing("PausePanel"));
        Assert.Equal(still, World(h));
        if (way == "escape") h.KeyDown(Engine.Input.Key.Escape).Frames(1);
        else h.Tap("ResumeButton");
        Assert.False(PlayScreen.Manager.gamePaused);

        if (inFlight)
        {
            // Bullet time goes on: the camera still has the screen and the bird is struck in slow motion.
            Assert.True(camera.InAction && camera.Follow);
            h.Frames(6);
            Assert.InRange(h.Time.TimeScale, 0.01f, 0.6f);
            h.Until(() => PlayScreen.UI.score == 1, maxFrames: 600);
            Assert.True(bird.Falling());
        }
        h.Seconds(4);
        Assert.Equal(1f, h.Time.TimeScale, 3);
        Assert.False(camera.InAction);
        // The bolt cycle judged the shot a hit once play went on.
        Assert.Equal(3, PlayScreen.UI.totalLifes);
        Assert.False(PlayScreen.UI.hitted);
        Assert.True(flier.Transform.Position.X > flierAt + 5);
    }

    /// <summary>Where every live object is and how it is turned, and how far each of their animations has run.</summary>
    private static List<string> World(Engine.Testing.Harness h)
    {
        var world = new List<string>();
        foreach (var o in h.Runtime.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var animator = o.GetComponent<Engine.Animation.Animator>();
            world.Add($"{o.Name} {o.Transform.Position} {o.Transform.Rotation} {animator?.CurrentStateName} {animator?.StateTime}");
        }
        return world;
    }

    [Fact]
    public void From_the_fire_button_to_the_score_and_the_lives()
    {
        using var h = Shots.StillField();
        // Straight ahead of the eye, where the rifle points when the screen starts.
        var bird = h.PlaceBird(h.Ahead(120, up: 0));
        // The rifle's fire rate holds it for the first moment of the screen.
        h.Seconds(0.5);
        h.Tap("FireButton");
        h.Until(() => PlayScreen.UI.score == 1, maxFrames: 600);
        Assert.True(bird.Falling());
        // The bolt cycle judges the shot a hit: no life lost.
        h.Seconds(4);
        Assert.Equal(3, PlayScreen.UI.totalLifes);
        Assert.False(PlayScreen.UI.hitted);

        // A shot at the empty sky is a miss, told in red and hidden half a second of game time later.
        h.Tap("FireButton");
        h.Until(() => PlayScreen.UI.totalLifes == 2, maxFrames: 600);
        var message = h.Find("ShootText");
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(Color.Red, message.GetComponent<Text>()!.Color);
        Assert.Contains(message.GetComponent<Text>()!.Value, PlayScreen.UI.shootFailText);
        h.Seconds(0.45);
        Assert.True(message.ActiveInHierarchy);
        h.Seconds(0.1);
        Assert.False(message.ActiveInHierarchy);
        Assert.Equal(1, PlayScreen.UI.score);
    }
}

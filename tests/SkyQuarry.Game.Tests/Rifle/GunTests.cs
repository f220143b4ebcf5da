/*
 * Tests the rifle's firing cycle and what hangs on it: ammunition, lives, sounds, zoom, crosshair
 * and the flight of bullets. A shot empties the chamber (AmmoIn) and starts Cooldown, then Bolt
 * takes a cartridge from the magazine (Clip) and the rifle is Ready again; with an empty magazine
 * a reload comes before the bolt. A miss costs its life as the bolt finishes. The tests tap
 * buttons or set fields on a Gun and step the Harness until the state they want is reached. The
 * last two build a bare rifle by hand to see what happens when pieces are missing.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Tests.Rifle;

public class GunTests
{
    /// <summary>
    /// Counts the bullets present in the runtime now, including those of earlier shots, so tests
    /// compare counts from before and after.
    /// </summary>
    private static int Bullets(Harness h) => h.Runtime.Objects.Count(o => o.Name == PlayScreen.PlainBulletName);

    /// <summary>
    /// Sounds are matched by name, so two clips that share a name would be counted together.
    /// </summary>
    private static int Played(Harness h, AudioClip? clip) => h.Audio.Played.Count(name => name == clip!.Name);

    public static TheoryData<int> CycleStates => [Gun.Cooldown, Gun.Bolt, Gun.Reloading];

    [Theory]
    [MemberData(nameof(CycleStates))]
    public void A_fire_press_during_the_cycle_is_refused_but_still_leaves_the_scope(int state)
    {
        var (h, gun) = PlayScreen.StartArmed();
        // A using declaration cannot take a tuple apart, so the harness gets a second variable
        // whose only use is to dispose it when the test ends.
        using var _ = h;
        // A reload is started directly, while the other two states are reached by firing a shot
        // and waiting.
        if (state == Gun.Reloading) gun.Reload();
        else h.Tap("FireButton");
        h.Until(() => gun.gunState == state);
        h.Tap("ZoomButton");
        Assert.True(gun.Zooming);
        Assert.True(h.Showing("ZoomUIScreen"));
        // Taken after the shot that started the cycle, which may have added a bullet and a sound
        // of its own; the refused press must add nothing to them.
        var bullets = Bullets(h);
        var shots = Played(h, gun.SoundGunFire);
        var chambered = gun.AmmoIn;

        h.Tap("FireButton");

        Assert.Equal(bullets, Bullets(h));
        Assert.Equal(shots, Played(h, gun.SoundGunFire));
        Assert.Equal(chambered, gun.AmmoIn);
        Assert.False(gun.Zooming);
        Assert.False(h.Showing("ZoomUIScreen"));
        // The zoom button is still on, so the scope comes back when the cycle is through.
        Assert.True(h.Get<FPSInputControllerMobile>().zooming);
        // Being Ready is not enough here: the chamber must hold a cartridge again, which shows the
        // cycle really ran to its end.
        h.Until(() => gun.gunState == Gun.Ready && gun.AmmoIn == 1);
        Assert.True(gun.Zooming);
        Assert.True(h.Showing("ZoomUIScreen"));
    }

    [Fact]
    public void A_shot_runs_cooldown_then_bolt_and_the_bolt_judges_it_once()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        var ui = PlayScreen.UI;
        var fired = h.Time.Time;
        h.Tap("FireButton");
        Assert.Equal(1, Bullets(h));
        Assert.Equal(Gun.Cooldown, gun.gunState);
        Assert.Equal(0, gun.AmmoIn);
        Assert.Equal(1, Played(h, gun.SoundGunFire));

        h.Until(() => gun.gunState == Gun.Bolt);
        // The range is in game time, so the cooldown lasts at least 0.8 s and ends within a tenth
        // of a second after that.
        Assert.InRange(h.Time.Time - fired, 0.8f, 0.9f);
        // The cartridge leaves the magazine as the bolt begins, 30 to 29, before the rifle is
        // ready.
        Assert.Equal(29, gun.Clip);
        h.Until(() => gun.boltout);
        Assert.Equal(1, h.Runtime.Objects.Count(o => o.Name == "Shell"));
        // The shell is already out but the shot is not yet judged; the life goes only when the
        // bolt is done.
        Assert.Equal(3, ui.totalLifes);

        h.Until(() => gun.gunState == Gun.Ready);
        Assert.Equal(1, gun.AmmoIn);
        Assert.Equal(2, ui.totalLifes);
        Assert.True(h.Showing("ShootText"));
        Assert.Equal(1, Played(h, gun.SoundBoltStart));
        Assert.Equal(1, Played(h, gun.SoundBoltEnd));

        // Nothing more is judged until the next shot, and a hit reported before its bolt excuses it.
        h.Seconds(3);
        Assert.Equal(2, ui.totalLifes);
        h.Tap("FireButton");
        // Set by hand in place of a bullet striking a bird, so the next bolt finds a hit.
        ui.hitted = true;
        h.Until(() => gun.gunState == Gun.Bolt).Until(() => gun.gunState == Gun.Ready);
        Assert.Equal(2, ui.totalLifes);
        // The bolt clears the mark, so one hit excuses one shot and not the next.
        Assert.False(ui.hitted);
    }

    [Fact]
    public void Three_missed_shots_through_the_rifle_take_every_life()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        for (var i = 0; i < 3; i++)
        {
            h.Tap("FireButton");
            // Waiting for Bolt and then Ready takes each shot through its judgement before the
            // next press, which would otherwise be refused.
            h.Until(() => gun.gunState == Gun.Bolt).Until(() => gun.gunState == Gun.Ready);
        }
        Assert.Equal(0, PlayScreen.UI.totalLifes);
        Assert.False(h.Showing("FireButton"));
    }

    [Fact]
    public void The_last_cartridge_in_the_magazine_goes_straight_to_a_reload_and_the_shot_is_judged_after_it()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        // The magazine is empty but one cartridge is still in the chamber, so this press does
        // fire.
        gun.Clip = 0;
        h.Tap("FireButton");
        Assert.Equal(Gun.Reloading, gun.gunState);
        Assert.Equal(1, Played(h, gun.SoundReloadStart));
        h.Until(() => gun.gunState != Gun.Reloading);
        Assert.Equal(gun.ClipSize, gun.Clip);
        // The reload has filled the magazine to 30 without judging the shot. The bolt after it
        // takes one cartridge, leaving 29, and one life, leaving 2.
        Assert.Equal(3, PlayScreen.UI.totalLifes);

        h.Until(() => gun.gunState == Gun.Bolt).Until(() => gun.gunState == Gun.Ready);
        Assert.Equal(gun.ClipSize - 1, gun.Clip);
        Assert.Equal(2, PlayScreen.UI.totalLifes);
    }

    [Fact]
    public void A_reload_of_a_loaded_rifle_drops_the_magazine_and_costs_no_life()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        gun.Clip = 12;
        gun.Reload();
        // Both the chambered cartridge and the 12 in the magazine are lost at once. No frame has
        // run since the call, so the state is still ReloadStart.
        Assert.Equal((0, 0, Gun.ReloadStart), (gun.AmmoIn, gun.Clip, gun.gunState));
        h.Until(() => gun.gunState == Gun.Bolt).Until(() => gun.gunState == Gun.Ready);
        Assert.Equal((1, gun.ClipSize - 1), (gun.AmmoIn, gun.Clip));
        // The bolt ran with no shot before it, so there was nothing to judge.
        Assert.Equal(3, PlayScreen.UI.totalLifes);

        // Only a ready rifle reloads.
        h.Tap("FireButton");
        gun.Reload();
        Assert.Equal(Gun.Cooldown, gun.gunState);
    }

    /// <summary>
    /// A reload takes a full magazine of 30 or whatever is left, so 45 leaves 15 and 10 leaves
    /// none. What was in the magazine before is dropped and does not go back to the reserve.
    /// </summary>
    [Theory]
    [InlineData(45, 30, 15)]
    [InlineData(30, 30, 0)]
    [InlineData(10, 10, 0)]
    public void Without_infinite_ammunition_a_reload_draws_on_the_reserve(int pack, int clip, int left)
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        gun.InfinityAmmo = false;
        gun.AmmoPack = pack;
        gun.Reload();
        h.Until(() => gun.gunState == Gun.Bolt);
        // By the time Bolt is seen, one cartridge has left the new magazine: 30 shows as 29, and
        // 10 as 9.
        Assert.Equal((clip - 1, left), (gun.Clip, gun.AmmoPack));
    }

    [Fact]
    public void A_rifle_out_of_ammunition_never_fires_again()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        gun.InfinityAmmo = false;
        gun.AmmoPack = 0;
        gun.Clip = 0;
        h.Tap("FireButton");
        h.Seconds(3);
        h.Tap("FireButton");
        // The one bullet is the cartridge that was in the chamber; the second press finds nothing
        // to fire, and no reload is started.
        Assert.Equal(1, Bullets(h));
        Assert.Equal(0, gun.AmmoIn);
        Assert.Equal(0, Played(h, gun.SoundReloadStart));
    }

    [Fact]
    public void The_zoom_levels_ease_the_view_and_the_sensitivity_and_stop_at_both_ends()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        var camera = gun.NormalCamera!;
        var look = h.Get<FPSController>();
        Assert.Equal(60f, gun.fovTemp);
        Assert.Equal(8, gun.ZoomFOVLists.Count);

        // The index is already 0, so stepping down leaves it there.
        gun.ZoomDelta(-1);
        Assert.Equal(0, gun.IndexZoom);
        gun.Zooming = true;
        h.Frames(1);
        // The view closes a tenth of the remaining distance each frame, so the first goes from 60
        // to 58 on the way to 40.
        Assert.Equal(60f + ((40f - 60f) / 10f), camera.FieldOfView, 4);
        h.Frames(1);
        // The sensitivity follows the view of the chosen level and not the eased one: 0.016 * 40 =
        // 0.64, although the camera is still near 56.
        Assert.Equal(0.016f * 40f, look.sensitivityXMult, 5);
        Assert.True(look.Noise);
        // Ten steps up from 0 stop at 7, the last of the eight levels.
        for (var i = 0; i < 10; i++) gun.ZoomDelta(1);
        Assert.Equal(7, gun.IndexZoom);
        h.Seconds(3);
        Assert.Equal(5f, camera.FieldOfView, 2);
        Assert.Equal(0.016f * 5f, look.sensitivityYMult, 5);
        Assert.False(h.Get<FPSController>().GunView!.Enabled);

        // Through the top level the toggle leaves the scope.
        gun.ZoomToggle();
        // Each toggle also moves one level on. From 7 it wraps to 0 and leaves the scope, and the
        // next one goes to 1 and enters it again.
        Assert.Equal((0, false), (gun.IndexZoom, gun.Zooming));
        gun.ZoomToggle();
        Assert.Equal((1, true), (gun.IndexZoom, gun.Zooming));
        gun.Zooming = false;
        h.Seconds(3);
        Assert.Equal(60f, camera.FieldOfView, 2);
        Assert.Equal((1f, false), (look.sensitivityXMult, look.Noise));
        Assert.True(look.GunView!.Enabled);
    }

    /// <summary>
    /// From 10 degrees up the values fit (50 - view) * 2: 30 gives 40, and 60 gives -20, as nothing
    /// stops it at zero. The narrowest row does not follow this: 8 would give 84 but has to read
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(8f, 100)]
    [InlineData(10f, 80)]
    [InlineData(30f, 40)]
    [InlineData(50f, 0)]
    [InlineData(60f, -20)]
    public void The_zoom_value_is_the_narrowing_of_a_50_degree_view(float fov, int value)
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        gun.NormalCamera!.FieldOfView = fov;
        Assert.Equal(value, gun.zoomValue());
    }

    [Fact]
    public void The_rifle_rises_into_view_rests_a_little_above_its_place_and_leans_as_the_view_turns()
    {
        using var h = PlayScreen.Start();
        var rifle = h.Get<Gun>().Transform;
        // It starts a unit below its place.
        var rest = rifle.LocalPosition + Vector3.UnitY;
        h.Seconds(3);
        // After three seconds the rise is over, and the rifle rests 0.015 above its place with no
        // sideways drift.
        Assert.Equal(rest.Y + 0.015f, rifle.LocalPosition.Y, 3);
        Assert.Equal(rest.X, rifle.LocalPosition.X, 4);
        var still = rifle.LocalRotation;

        // Dragging the landscape left turns the view right and leans the rifle with the turn; it settles back
        // when the view stops.
        var look = h.Get<FPSController>();
        var finger = new Vector2(800, 360);
        h.Touch(0, finger, TouchPhase.Began).Frames(1);
        // The finger goes 300 pixels left in ten equal steps, one a frame, so the view is still
        // turning when the lean is measured.
        for (var i = 0; i < 10; i++)
        {
            finger.X -= 30;
            h.Touch(0, finger, TouchPhase.Moved).Frames(1);
        }
        Assert.True(look.rotationDif.Y > 0.5f);
        // Multiplying by the inverse of the resting rotation leaves just the lean, whatever way
        // the rifle points at rest.
        var leaning = MathUtil.ToEuler(rifle.LocalRotation * Quaternion.Inverse(still)).Y;
        Assert.InRange(leaning, 0.2f, 10f);
        h.Touch(0, finger, TouchPhase.Ended).Seconds(3);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // asks for the lean to be gone almost entirely.
        Assert.True(Quaternion.Dot(still, rifle.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void The_crosshair_is_drawn_at_the_centre_only_while_the_view_is_not_zoomed()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        // Looks among the drawing commands for one that uses the crosshair's image; null means
        // that it was not drawn.
        GuiCommand? Crosshair()
        {
            foreach (var c in h.Runtime.ImmediateGui.Commands)
            {
                if (c.Texture == gun.CrosshairImg) return c;
            }
            return null;
        }
        var drawn = Crosshair()!.Value;
        var size = gun.CrosshairImg!.Width;
        // The screen's centre is at 640, 360, and half the image's width is taken from both to get
        // the corner.
        Assert.Equal(new Rect(640 - (size / 2f), 360 - (size / 2f), size, gun.CrosshairImg.Height), drawn.Rect);
        Assert.Equal(0.8f, drawn.Color.A);

        h.Tap("ZoomButton");
        Assert.Null(Crosshair());
        h.Tap("ZoomButton");
        Assert.NotNull(Crosshair());
        // Nor over the pause panel, nor while the camera is off (another camera has the screen).
        h.Tap("PauseButton");
        Assert.Null(Crosshair());
        h.Tap("ResumeButton");
        Assert.NotNull(Crosshair());
        gun.NormalCamera!.Enabled = false;
        // The camera was switched off directly, so a frame has to run before the drawing commands
        // show it.
        h.Frames(1);
        Assert.Null(Crosshair());
    }

    [Fact]
    public void Every_bullet_flies_along_the_view_plus_the_offset_and_within_the_spread()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        var forward = gun.NormalCamera!.Transform.Forward;
        gun.Offset = new Vector2(3, -2);
        gun.BulletNum = 3;
        h.Tap("FireButton");
        // The offset counts in thousandths and is added along the world's axes before normalising,
        // so (3, -2) adds 0.003 and -0.002.
        var expected = Vector3.Normalize(forward + (new Vector3(3, -2, 0) * 0.001f));
        foreach (var bullet in h.Runtime.Objects.Where(o => o.Name == PlayScreen.PlainBulletName))
        {
            // This dot product allows an angle of about 0.0014, less than the offset's own length
            // of about 0.0036.
            Assert.True(Vector3.Dot(expected, bullet.Transform.Forward) > 0.999999f);
        }
        Assert.Equal(3, Bullets(h));

        gun.Spread = 20;
        gun.BulletNum = 40;
        // The wait lets the rifle finish its cycle, as a press during it would be refused.
        h.Seconds(3).Tap("FireButton");
        // The first three bullets are those of the first volley, so they are skipped. The clamp
        // matters because rounding can push a dot product just over 1, for which Acos gives NaN.
        var angles = h.Runtime.Objects.Where(o => o.Name == PlayScreen.PlainBulletName).Skip(3)
            .Select(b => MathF.Acos(Math.Clamp(Vector3.Dot(expected, b.Transform.Forward), -1f, 1f))).ToList();
        Assert.Equal(40, angles.Count);
        Assert.All(angles, a => Assert.True(a < 0.036f));
        // At least one bullet must stray noticeably, or a spread that did nothing would pass the
        // upper bound above.
        Assert.Contains(angles, a => a > 0.002f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.21f, 0.5f)]
    public void The_rifle_sounds_follow_slow_motion_but_never_below_half_pitch(float scale, float pitch)
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        h.Time.TimeScale = scale;
        // The action camera moves the time scale towards its own target, so it is told the new
        // scale as well as the clock.
        PlayScreen.Manager.actionCamera!.TimeSetNow(scale);
        h.Frames(1);
        Assert.Equal(pitch, gun.GetComponent<AudioSource>()!.Pitch, 2);
    }

    [Fact]
    public void A_rifle_missing_its_pieces_says_so_once_at_load_and_goes_on_without_them()
    {
        // The log is captured before the rifle is built, since the message under test is written
        // at load.
        using var h = new Harness().CaptureLog();
        var gun = h.Build(rt =>
        {
            var player = rt.CreateObject("Player");
            var look = player.AddComponent<FPSController>();
            var handler = player.AddComponent<GunHanddle>();
            var camera = rt.CreateObject("Eye", player.Transform).AddComponent<Camera>();
            handler.FPScamera = camera;
            var rifle = rt.CreateObject("BareRifle", camera.Transform);
            rifle.AddComponent<SkyQuarry.Engine.Animation.ClipPlayer>();
            var g = rifle.AddComponent<Gun>();
            // With no zoom levels, index 4 points at nothing, so the steps below also show that
            // such an index does no harm.
            g.IndexZoom = 4;
            return g;
        });
        h.Seconds(0.5);
        gun.Zooming = true;
        gun.ZoomDelta(1);
        h.Frames(5);
        // Zoomed but without levels, the rifle has no view to ease to, so the camera stays at 60.
        Assert.Equal(60f, gun.NormalCamera!.FieldOfView);
        gun.ZoomToggle();
        // This shot empties the chamber and its bolt takes the magazine from 30 to 29. The one
        // after the wait empties the chamber again, and the state is checked before its bolt can
        // draw another.
        gun.Shoot();
        h.Seconds(3);
        gun.Shoot();
        h.Frames(2);

        var lines = h.LogLines.Where(l => l.Message.Contains("BareRifle")).ToList();
        // All the missing pieces have to be named together in one line, not in a message each.
        var line = Assert.Single(lines).Message;
        foreach (var piece in (string[])["no bullet template", "no zoom levels", "no shell template", "no muzzle effect", "no \"Bolt\" pose"])
        {
            Assert.Contains(piece, line);
        }
        // The cycle went round without its pose, and the second press fired again.
        Assert.Equal((Gun.Cooldown, 0, 29), (gun.gunState, gun.AmmoIn, gun.Clip));
    }

    [Fact]
    public void A_bullet_template_without_a_rigid_body_is_refused_at_load_and_the_rifle_fires_nothing()
    {
        using var h = new Harness().CaptureLog();
        var gun = h.Build(rt =>
        {
            var player = rt.CreateObject("Player");
            player.AddComponent<FPSController>();
            var handler = player.AddComponent<GunHanddle>();
            var camera = rt.CreateObject("Eye", player.Transform).AddComponent<Camera>();
            handler.FPScamera = camera;
            var g = rt.CreateObject("Rifle", camera.Transform).AddComponent<Gun>();
            // The template makes a bullet component but no rigid body, which is the one piece the
            // load check is to miss here.
            g.Bullets = new Template("Slug", r => r.CreateObject("Slug").AddComponent<AS_Bullet>().GameObject);
            return g;
        });
        h.Frames(2);
        gun.Shoot();
        h.Frames(2);

        var line = Assert.Single(h.LogLines, l => l.Message.Contains("Rifle")).Message;
        Assert.Contains("bullet template 'Slug' has no rigid body", line);
        // The load check cleared the template, so the Shoot above had nothing to make a bullet
        // from.
        Assert.Null(gun.Bullets);
        // Looking inside the template made nothing that lives on.
        Assert.Null(h.TryFind("Slug"));
        // Neither the look inside the template nor the press may leave a bullet behind.
        Assert.Empty(h.FindAll<AS_Bullet>());
    }
}

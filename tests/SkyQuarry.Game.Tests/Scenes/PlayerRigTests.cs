/*
 * Checks the player rig of the real play screen at run time. One test loads the screen and
 * inspects how the player, its cameras, the rifle and the UI refer to one another. The other two
 * start from PlayScreen.StartArmed, tap the fire button and step game time to follow the objects
 * the shot leaves behind. Those spawned objects are found by their object names, so renaming the
 * templates breaks the lookups.
 */
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Logging;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Tests.Scenes;

public class PlayerRigTests
{
    [Fact]
    public void The_player_carries_the_look_controller_its_motor_the_rifle_and_the_controls_and_the_rifle_has_its_own_view()
    {
        // The log is captured before the screen loads, because the check near the end reads
        // warnings written during loading.
        using var h = new Harness(GameScreens.Register).CaptureLog();
        h.LoadScreen(GameScreens.PlayScreen).Frames(1);
        var player = Assert.Single(h.FindWithTag("Player"));
        foreach (var type in (Type[])[typeof(FPSController), typeof(CharacterMotor), typeof(CharacterController), typeof(GunHanddle), typeof(FPSInputControllerMobile), typeof(DesktopShortcuts), typeof(MouseLook)])
        {
            // Compares the exact run-time type, so a subclass of a listed behaviour does not
            // satisfy the check.
            Assert.Contains(player.Behaviours, b => b.GetType() == type);
        }
        Assert.Same(FPSInputControllerMobile.instance, player.GetComponent<FPSInputControllerMobile>());

        var look = player.GetComponent<FPSController>()!;
        var main = Camera.Main(h.Runtime)!;
        Assert.Same(main, look.FPSCamera);
        var gun = h.Get<Gun>();
        Assert.Same(gun, player.GetComponent<GunHanddle>()!.CurrentGun);
        Assert.Same(main, gun.NormalCamera);

        // The gun view draws the rifle's layer, over the main camera and clearing only depth; the main
        // camera does not draw that layer.
        var gunView = look.GunView!;
        Assert.Equal(CameraClear.DepthOnly, gunView.Clear);
        Assert.True(gunView.Depth > main.Depth);
        // Equality with a single bit means this view draws no other layer. The main camera may
        // draw many layers, so the next check tests only the rifle's bit.
        Assert.Equal(1 << PlayerRigScene.GunLayer, gunView.CullingMask);
        Assert.Equal(0, main.CullingMask & (1 << PlayerRigScene.GunLayer));
        Assert.All(gun.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(PlayerRigScene.GunLayer, r.GameObject.Layer));

        var ui = PlayScreen.UI;
        Assert.Same(gun.GameObject, ui.gun);
        Assert.Same(gunView.GameObject, ui.HideGunview);
        Assert.Same(h.Find("ZoomUIScreen"), gun.zoomUI);
        Assert.Same(gun.zoomUI, ui.zoomUIScreen);

        // Zoom levels from about 40 degrees down to about 5, the four poses, the templates and the crosshair.
        Assert.InRange(gun.ZoomFOVLists[0], 35f, 45f);
        Assert.InRange(gun.ZoomFOVLists[^1], 4f, 6f);
        // Comparing the list with its own sorted copy proves the order, widest first. Equal
        // neighbours would still pass.
        Assert.Equal(gun.ZoomFOVLists.OrderByDescending(f => f), gun.ZoomFOVLists);
        var poses = gun.GetComponent<ClipPlayer>()!;
        Assert.All((string[])["Idle", "Shoot", "Reload", "Bolt"], pose => Assert.True(poses.HasState(pose), pose));
        // The shell and flash fields hold templates, so their components are checked on a spawned
        // copy, as a shot would use them.
        var shell = h.Runtime.Instantiate(gun.Shell!);
        Assert.NotNull(shell.GetComponent<ShellDrop>());
        Assert.NotNull(shell.GetComponent<Rigidbody>());
        Assert.NotNull(h.Runtime.Instantiate(gun.MuzzleFX!).GetComponent<MuzzleFlash>());
        Assert.NotNull(gun.CrosshairImg);
        Assert.All((AudioClip?[])[gun.SoundGunFire, gun.SoundBoltStart, gun.SoundBoltEnd, gun.SoundReloadStart, gun.SoundReloadEnd], clip => Assert.NotNull(clip));

        // Nothing is missing from the rifle: it says nothing at load.
        Assert.DoesNotContain(h.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("Rifle"));
        Assert.NotNull(gun.Bullets);
    }

    [Fact]
    public void A_shell_thrown_out_by_the_bolt_tumbles_and_clinks_where_it_lands_and_is_gone_after_five_seconds()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        h.Tap("FireButton");
        h.Until(() => gun.boltout);
        // Single throws unless exactly one shell exists, so a bolt that threw two cases fails
        // here. The start position is read as soon as the bolt is out, before the shell has had
        // time to fall.
        var shell = h.Runtime.Objects.Single(o => o.Name == "Shell");
        var start = shell.Transform.Position;
        h.Seconds(1.5);
        Assert.True(shell.IsAlive);
        // On the ground beside the player, not through it.
        Assert.True(shell.Transform.Position.Y < start.Y - 1f);
        // Ground height is looked up where the shell ended, not where it started, since it moves
        // sideways and the ground may slope. The one unit of slack covers a shell resting partly
        // in the surface.
        Assert.True(shell.Transform.Position.Y > Terrain.Height(shell.Transform.Position.X, shell.Transform.Position.Z) - 1f);
        Assert.Contains(h.Audio.Played, name => GameSounds.ShellDrops.Any(c => c.Name == name));
        // With the 1.5 seconds above, this makes 5.5 seconds since the shell appeared, just past
        // its five-second life.
        h.Seconds(4);
        Assert.False(shell.IsAlive);
    }

    [Fact]
    public void The_muzzle_flash_fades_out_quickly_and_is_gone_after_three_seconds()
    {
        var (h, gun) = PlayScreen.StartArmed();
        using var _ = h;
        h.Tap("FireButton");
        var flash = h.Runtime.Objects.Single(o => o.Name == "MuzzleFlash");
        // Being a child of the muzzle point, the flash moves with the rifle while it fades.
        Assert.Same(gun.MuzzlePoint, flash.Transform.Parent);
        var light = flash.GetComponent<Light>()!;
        var glow = flash.GetComponent<Billboard>()!;
        Assert.True(light.Intensity > 0.5f);
        h.Seconds(0.2);
        // Exact zeros: the fade has to stop at nothing, neither approaching it slowly nor running
        // below it. The object itself outlives the fade and is gone by 3.2 seconds.
        Assert.Equal(0f, light.Intensity);
        Assert.Equal(0f, glow.Color.A);
        h.Seconds(3);
        Assert.False(flash.IsAlive);
    }
}

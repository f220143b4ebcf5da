using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Sound;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The player on the knoll: the body with its look controller, motor, gun handler and controls; the main
/// camera at the eye; the gun-view camera, drawn over it, with the rifle, its poses, sounds, case and muzzle
/// templates and crosshair; and the zoom knob with the camera that draws it over the interface.
/// </summary>
internal static class PlayerRigScene
{
    /// <summary>The rifle, its cases and its flash: drawn only by the gun view, and never struck by a bullet.</summary>
    public const int GunLayer = 26;

    /// <summary>The on-screen controls made of scene objects (the knob): drawn only by their own camera.</summary>
    public const int ControlsLayer = 27;

    /// <summary>Height of the player's eye above the ground under it.</summary>
    private const float EyeHeight = 1.8f;

    /// <summary>Fields of view of the scope's levels, one for each of the knob's eight positions.</summary>
    public static readonly float[] ZoomLevels = [40f, 30f, 22f, 16f, 12f, 9f, 7f, 5f];



    public static PlayerRig Build(Runtime rt)
    {
        var player = rt.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, Terrain.Height(0, 0) + EyeHeight, 0);
        var body = player.AddComponent<CharacterController>();
        body.Center = new Vector3(0, -0.85f, 0);
        body.Height = 1.8f;
        body.Radius = 0.35f;
        var look = player.AddComponent<FPSController>();
        player.AddComponent<CharacterMotor>();
        var handler = player.AddComponent<GunHanddle>();
        var controls = player.AddComponent<FPSInputControllerMobile>();
        player.AddComponent<DesktopShortcuts>();
        player.AddComponent<MouseLook>();

        var cameraObject = rt.CreateObject("Main Camera", player.Transform);
        cameraObject.Tag = "MainCamera";
        var camera = AddCamera(cameraObject, 0.3f, 3000f, CameraClear.Sky, ~((1 << GunLayer) | (1 << ControlsLayer)), depth: 0);
        cameraObject.AddComponent<AudioListener>();
        look.FPSCamera = camera;
        handler.FPScamera = camera;

        // The gun view keeps its own field of view, so the rifle stays the same size while the scope zooms.
        var gunView = rt.CreateObject("GunView", cameraObject.Transform);
        gunView.Layer = GunLayer;
        var gunCamera = AddCamera(gunView, 0.02f, 20f, CameraClear.DepthOnly, 1 << GunLayer, depth: 0.5f);
        gunCamera.FieldOfView = 50f;
        look.GunView = gunCamera;

        var gun = Rifle(rt, gunView);
        var controlsCamera = ZoomKnob(rt);
        controls.foreGroundCamera = controlsCamera;

        return new PlayerRig
        {
            Player = player,
            MainCamera = camera,
            GunView = gunView,
            Rifle = gun.GameObject,
            Gun = gun,
            Controls = controls,
            ControlsCamera = controlsCamera,
        };
    }

    /// <summary>A camera of a 60° view drawing the layers of <paramref name="mask"/>, in the order of <paramref name="depth"/>.</summary>
    private static Camera AddCamera(GameObject o, float near, float far, CameraClear clear, int mask, float depth)
    {
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = near;
        camera.FarClip = far;
        camera.Clear = clear;
        camera.CullingMask = mask;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>Hooks the rig to the interface: the scope overlay, the buttons that fire and zoom, and the
    /// interface's size for the zoom knob.</summary>
    public static void Connect(PlayerRig rig, PlayInterface ui)
    {
        rig.Gun.zoomUI = ui.ZoomUIScreen;
        var controls = rig.Controls;
        controls.zoomUIImage = ui.ZoomUIScreen;
        ui.FireButton.OnClick.AddListener(controls.fireButtonClick);
        ui.ZoomButton.OnClick.AddListener(controls.zoomButtonClick);
        ui.ZoomInButton.OnClick.AddListener(controls.zoomPlusButtonClick);
        ui.ZoomOutButton.OnClick.AddListener(controls.zoomMinusButtonClick);
        // The zoom knob is one of the play controls, so it grows with them.
        var knob = rig.ControlsCamera.GameObject.GetComponentInChildren<ViewAnchor>(includeInactive: true);
        var canvas = ui.ScoreShow.Transform.Parent!.GameObject;
        if (knob != null) knob.panel = canvas.GetComponent<PanelScaler>() ?? canvas.AddComponent<PanelScaler>();
    }

    // ----- The rifle -----

    /// <summary>The rifle low to the right of the view, pointing a little inwards. Its poses move only the
    /// model below it, since the rifle's own pose is its sway.</summary>
    private static Gun Rifle(Runtime rt, GameObject gunView)
    {
        var model = RifleModel.Build(rt, gunView.Transform, GunLayer);
        var rifle = model.Root;
        var audio = rifle.AddComponent<AudioSource>();

        var gun = rifle.AddComponent<Gun>();
        gun.ZoomFOVLists = [.. ZoomLevels];
        gun.ShellSpawn = model.ShellSpawn;
        gun.Shell = ShellTemplate();
        gun.MuzzlePoint = model.MuzzlePoint;
        gun.MuzzleFX = MuzzleTemplate();
        gun.CrosshairImg = EffectArt.Crosshair;
        gun.SoundGunFire = GameSounds.Shot;
        gun.SoundBoltStart = GameSounds.BoltStart;
        gun.SoundBoltEnd = GameSounds.BoltEnd;
        gun.SoundReloadStart = GameSounds.ReloadStart;
        gun.SoundReloadEnd = GameSounds.ReloadEnd;
        audio.Volume = 0.9f;
        return gun;
    }

    /// <summary>A brass case that tumbles away and clinks where it lands.</summary>
    private static Template ShellTemplate()
    {
        var mesh = EffectArt.ShellCase;
        var clinks = GameSounds.ShellDrops;
        return new Template("Shell", rt =>
        {
            var shell = rt.CreateObject("Shell");
            shell.Layer = GunLayer;
            shell.AddComponent<MeshRenderer>().Mesh = mesh;
            // A little larger than the case, and swept between steps: a body that small passes through the
            // ground's triangles between two physics steps, and never clinks.
            shell.AddComponent<SphereCollider>().Radius = 0.05f;
            var body = shell.AddComponent<Rigidbody>();
            body.Mass = 0.02f;
            body.Drag = 0.2f;
            body.ContinuousCollision = true;
            body.AngularDrag = 2f;
            shell.AddComponent<AudioSource>().Volume = 0.5f;
            shell.AddComponent<ShellDrop>().Sounds = [.. clinks];
            return shell;
        });
    }

    /// <summary>The muzzle's flash: a light that fades in a few hundredths of a second, seen as a glow.</summary>
    private static Template MuzzleTemplate()
    {
        var glow = EffectArt.MuzzleFlash;
        return new Template("MuzzleFlash", rt =>
        {
            var flash = rt.CreateObject("MuzzleFlash");
            flash.Layer = GunLayer;
            var light = flash.AddComponent<Light>();
            light.Color = new Color(1f, 0.8f, 0.45f);
            light.Intensity = 1f;
            light.Range = 4f;
            flash.AddComponent<MuzzleFlash>().Speed = 14f;
            var billboard = flash.AddComponent<Billboard>();
            billboard.Texture = glow;
            billboard.Size = new Vector2(0.16f, 0.16f);
            flash.AddComponent<GlowWithLight>();
            return flash;
        });
    }

    // ----- The zoom knob -----

    /// <summary>The zoom knob at the left edge, half of it showing as a wheel for the left thumb, and the
    /// camera that draws it (over the interface, and over the scope's black). The camera stands far below
    /// the world, so that nothing else is ever near the knob.</summary>
    private static Camera ZoomKnob(Runtime rt)
    {
        var cameraObject = rt.CreateObject("ControlsCamera");
        cameraObject.Transform.Position = new Vector3(0, -1000f, 0);
        var camera = AddCamera(cameraObject, 0.1f, 10f, CameraClear.DepthOnly, 1 << ControlsLayer, depth: 2f);
        // Drawn only over the interface, when the touch controller asks for it in the repaint pass; in the
        // cameras' own pass it would be drawn a second time each frame, under the interface.
        camera.Enabled = false;

        const float radius = 0.17f;
        var knob = rt.CreateObject("ZoomKnob", cameraObject.Transform);
        knob.Layer = ControlsLayer;
        knob.AddComponent<MeshRenderer>().Mesh = KnobMesh(radius);
        knob.AddComponent<BoxCollider>().Size = new Vector3(2 * radius, 2 * radius, 0.02f);
        knob.Transform.LocalEulerAngles = new Vector3(0, 0, 350f);
        var turning = knob.AddComponent<KnobMoving>();
        // Turning down fires the bands' keys 1 to 7 in order; each one puts the one before back.
        turning.keys = [1, 2, 3, 4, 5, 6, 7];
        turning.prevKey = 0;
        knob.AddComponent<ShowWhilePlaying>();
        var anchor = knob.AddComponent<ViewAnchor>();
        anchor.view = camera;
        anchor.anchor = new Vector2(0, 0.6f);
        anchor.offset = new Vector2(24f, 0);
        return camera;
    }

    /// <summary>A ribbed wheel facing the camera, with a bright mark that points to the middle of the screen
    /// at the top of the knob's travel.</summary>
    private static Mesh KnobMesh(float radius)
    {
        var b = new MeshBuilder { Unlit = true };
        var toCamera = -Vector3.UnitZ;
        const int ribs = 36;
        var dark = new Color(0.12f, 0.13f, 0.13f, 0.92f);
        var light = new Color(0.30f, 0.32f, 0.31f, 0.92f);
        var rim = new Color(0.9f, 0.92f, 0.88f, 0.9f);
        var mark = new Color(1f, 0.62f, 0.15f);
        var inner = radius * 0.86f;
        Vector3 At(float degrees, float r) => new(MathF.Cos(degrees * MathUtil.Deg2Rad) * r, MathF.Sin(degrees * MathUtil.Deg2Rad) * r, 0);
        for (var i = 0; i < ribs; i++)
        {
            var a0 = 360f * i / ribs;
            var a1 = 360f * (i + 1) / ribs;
            b.Triangle(Vector3.Zero, At(a0, inner), At(a1, inner), toCamera, i % 2 == 0 ? dark : light);
            b.Quad(At(a0, inner), At(a0, radius), At(a1, radius), At(a1, inner), toCamera, rim);
        }
        // At 350° the knob has turned the mark from 10° round to the horizontal, towards the screen's middle.
        var front = new Vector3(0, 0, -0.002f);
        b.Quad(At(7f, radius * 0.25f) + front, At(7f, radius * 0.98f) + front, At(13f, radius * 0.98f) + front, At(13f, radius * 0.25f) + front, toCamera, mark);
        return b.ToMesh("ZoomKnob");
    }
}

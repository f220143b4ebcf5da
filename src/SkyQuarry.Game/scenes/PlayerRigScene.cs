using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Scenes;

/// <summary>The objects of the player's rig that the rest of the play screen is wired to.</summary>
internal sealed class PlayerRig
{
    public required GameObject Player { get; init; }
    public required Camera MainCamera { get; init; }
    public required GameObject GunView { get; init; }
    public required GameObject Rifle { get; init; }
    public required Gun Gun { get; init; }
    public required FPSInputControllerMobile Controls { get; init; }
    public required Camera ControlsCamera { get; init; }
}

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

    public const string IdlePose = "Idle", ShootPose = "Shoot", ReloadPose = "Reload", BoltPose = "Bolt";

    private static readonly Color Wood = new(0.46f, 0.29f, 0.15f);
    private static readonly Color Metal = new(0.34f, 0.36f, 0.38f);
    private static readonly Color ScopeBlack = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Brass = new(0.85f, 0.66f, 0.28f);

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

    /// <summary>Hooks the rig to the interface: the scope overlay, and the buttons that fire and zoom.</summary>
    public static void Connect(PlayerRig rig, PlayInterface ui)
    {
        rig.Gun.zoomUI = ui.ZoomUIScreen;
        var controls = rig.Controls;
        controls.zoomUIImage = ui.ZoomUIScreen;
        ui.FireButton.OnClick.AddListener(controls.fireButtonClick);
        ui.ZoomButton.OnClick.AddListener(controls.zoomButtonClick);
        ui.ZoomInButton.OnClick.AddListener(controls.zoomPlusButtonClick);
        ui.ZoomOutButton.OnClick.AddListener(controls.zoomMinusButtonClick);
    }

    // ----- The rifle -----

    /// <summary>The rifle low to the right of the view, pointing a little inwards. Its poses move only the
    /// model below it, since the rifle's own pose is its sway.</summary>
    private static Gun Rifle(Runtime rt, GameObject gunView)
    {
        var sky = rt.RenderSettings;
        var rifle = rt.CreateObject("Rifle", gunView.Transform);
        rifle.Layer = GunLayer;
        rifle.Transform.LocalPosition = new Vector3(0.13f, -0.16f, 0.52f);
        rifle.Transform.LocalEulerAngles = new Vector3(0, -4f, 0);

        var model = Part(rt, rifle, "Model", RifleBody(sky));
        var bolt = Part(rt, model, "Bolt", BoltHandle(sky));
        bolt.Transform.LocalPosition = BoltRest;
        var magazine = Part(rt, model, "Magazine", Magazine(sky));
        magazine.Transform.LocalPosition = MagazineRest;

        // The case leaves the ejection port up and to the right; the flash sits at the muzzle.
        var shellSpawn = rt.CreateObject("ShellSpawn", model.Transform);
        shellSpawn.Transform.LocalPosition = new Vector3(0.035f, 0.03f, -0.02f);
        shellSpawn.Transform.LocalEulerAngles = new Vector3(0, 0, 35f);
        var muzzle = rt.CreateObject("MuzzlePoint", model.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.005f, 0.78f);

        var poses = rifle.AddComponent<ClipPlayer>();
        foreach (var clip in Poses()) poses.AddClip(clip);
        poses.Clip = poses[IdlePose]!.Clip;
        var audio = rifle.AddComponent<AudioSource>();

        var gun = rifle.AddComponent<Gun>();
        gun.ZoomFOVLists = [.. ZoomLevels];
        gun.ShellSpawn = shellSpawn.Transform;
        gun.Shell = ShellTemplate(sky);
        gun.MuzzlePoint = muzzle.Transform;
        gun.MuzzleFX = MuzzleTemplate();
        gun.CrosshairImg = UiTextures.Crosshair();
        gun.SoundGunFire = RigSounds.Shot();
        gun.SoundBoltStart = RigSounds.Click("BoltStart", 1800f, 0.09f);
        gun.SoundBoltEnd = RigSounds.Click("BoltEnd", 1300f, 0.12f);
        gun.SoundReloadStart = RigSounds.Click("ReloadStart", 900f, 0.1f);
        gun.SoundReloadEnd = RigSounds.Click("ReloadEnd", 1500f, 0.1f);
        audio.Volume = 0.9f;
        return gun;
    }

    private static GameObject Part(Runtime rt, GameObject parent, string name, Mesh mesh)
    {
        var part = rt.CreateObject(name, parent.Transform);
        part.Layer = GunLayer;
        part.AddComponent<MeshRenderer>().Mesh = mesh;
        return part;
    }

    private static MeshBuilder Builder(RenderSettings sky) => new(sky.SunDirection, sky.SunColor, new Color(0.55f, 0.55f, 0.6f));

    /// <summary>Stock, receiver, fore-end, barrel and scope, the rifle along +z with its receiver at the origin.</summary>
    private static Mesh RifleBody(RenderSettings sky)
    {
        var b = Builder(sky);
        b.Box(new Vector3(0, -0.035f, -0.3f), new Vector3(0.045f, 0.085f, 0.26f), Wood);
        b.Box(new Vector3(0, -0.075f, -0.42f), new Vector3(0.047f, 0.07f, 0.05f), Wood);
        b.Box(new Vector3(0, -0.035f, -0.14f), new Vector3(0.035f, 0.06f, 0.07f), Wood);
        b.Box(new Vector3(0, 0, -0.02f), new Vector3(0.05f, 0.05f, 0.24f), Metal);
        b.Box(new Vector3(0, -0.018f, 0.23f), new Vector3(0.048f, 0.045f, 0.28f), Wood);
        b.Box(new Vector3(0, -0.05f, -0.06f), new Vector3(0.012f, 0.03f, 0.05f), Metal);
        // Barrel and scope lie along +z: upright cylinders turned forward.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.005f, 0.08f);
        b.Cylinder(Vector3.Zero, 0.011f, 0.7f, Metal, 8);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.058f, -0.12f);
        b.Cylinder(Vector3.Zero, 0.02f, 0.3f, ScopeBlack, 10);
        b.Cylinder(new Vector3(0, 0.25f, 0), 0.027f, 0.08f, ScopeBlack, 10);
        b.Cylinder(new Vector3(0, -0.03f, 0), 0.025f, 0.05f, ScopeBlack, 10);
        b.Transform = Matrix4x4.Identity;
        b.Box(new Vector3(0, 0.037f, -0.06f), new Vector3(0.012f, 0.026f, 0.018f), Metal);
        b.Box(new Vector3(0, 0.037f, 0.1f), new Vector3(0.012f, 0.026f, 0.018f), Metal);
        return b.ToMesh("Rifle");
    }

    private static readonly Vector3 BoltRest = new(0.028f, 0.012f, -0.07f);
    private static readonly Vector3 MagazineRest = new(0, -0.06f, 0.04f);

    /// <summary>The bolt handle: an arm out to the right with a ball on its end.</summary>
    private static Mesh BoltHandle(RenderSettings sky)
    {
        var b = Builder(sky);
        b.Box(new Vector3(0.022f, 0, 0), new Vector3(0.045f, 0.01f, 0.01f), Metal);
        b.Ellipsoid(new Vector3(0.047f, 0, 0), new Vector3(0.011f, 0.011f, 0.011f), Metal, 4, 6);
        return b.ToMesh("BoltHandle");
    }

    private static Mesh Magazine(RenderSettings sky)
    {
        var b = Builder(sky);
        b.Box(Vector3.Zero, new Vector3(0.03f, 0.05f, 0.075f), Metal);
        return b.ToMesh("Magazine");
    }

    /// <summary>The four poses. Every pose keys every moving part and ends at rest, so a pose that fades
    /// into another leaves nothing behind.</summary>
    private static List<AnimationClip> Poses()
    {
        static Keyframe K(float t, float x, float y, float z) => new(t, new Vector3(x, y, z));
        static AnimationCurve Still(string path, AnimatedProperty property, Vector3 rest) =>
            new(path, property, new Keyframe(0, rest));
        var boltRest = BoltRest;
        var magRest = MagazineRest;

        // A slow breath.
        var idle = new AnimationClip(IdlePose, 2.4f, true,
            new AnimationCurve("Model", AnimatedProperty.LocalPosition, K(0, 0, 0, 0), K(1.2f, 0, 0.003f, 0), K(2.4f, 0, 0, 0)),
            new AnimationCurve("Model", AnimatedProperty.LocalEuler, K(0, 0, 0, 0), K(1.2f, -0.4f, 0, 0.3f), K(2.4f, 0, 0, 0)),
            Still("Model/Bolt", AnimatedProperty.LocalPosition, boltRest),
            Still("Model/Bolt", AnimatedProperty.LocalEuler, Vector3.Zero),
            Still("Model/Magazine", AnimatedProperty.LocalPosition, magRest));

        // Recoil: back and muzzle up at once, then settling.
        var shoot = new AnimationClip(ShootPose, 0.45f, false,
            new AnimationCurve("Model", AnimatedProperty.LocalPosition, K(0, 0, 0, 0), K(0.04f, 0, 0.012f, -0.08f), K(0.45f, 0, 0, 0)),
            new AnimationCurve("Model", AnimatedProperty.LocalEuler, K(0, 0, 0, 0), K(0.04f, -9f, 0, 1.5f), K(0.45f, 0, 0, 0)),
            Still("Model/Bolt", AnimatedProperty.LocalPosition, boltRest),
            Still("Model/Bolt", AnimatedProperty.LocalEuler, Vector3.Zero),
            Still("Model/Magazine", AnimatedProperty.LocalPosition, magRest));

        // The rifle rolls towards the hand; the handle lifts, comes back (the case flies), goes home and drops.
        var bolt = new AnimationClip(BoltPose, 1.0f, false,
            new AnimationCurve("Model", AnimatedProperty.LocalPosition, K(0, 0, 0, 0), K(0.2f, -0.02f, -0.01f, 0), K(0.85f, -0.02f, -0.01f, 0), K(1f, 0, 0, 0)),
            new AnimationCurve("Model", AnimatedProperty.LocalEuler, K(0, 0, 0, 0), K(0.2f, 0, 0, 14f), K(0.85f, 0, 0, 14f), K(1f, 0, 0, 0)),
            new AnimationCurve("Model/Bolt", AnimatedProperty.LocalPosition,
                new Keyframe(0.2f, boltRest), new Keyframe(0.35f, boltRest - new Vector3(0, 0, 0.09f)), new Keyframe(0.55f, boltRest - new Vector3(0, 0, 0.09f)), new Keyframe(0.7f, boltRest)),
            new AnimationCurve("Model/Bolt", AnimatedProperty.LocalEuler, K(0.05f, 0, 0, 0), K(0.2f, 0, 0, 70f), K(0.7f, 0, 0, 70f), K(0.82f, 0, 0, 0)),
            Still("Model/Magazine", AnimatedProperty.LocalPosition, magRest));

        // Tilted over, the magazine out and a fresh one in.
        var reload = new AnimationClip(ReloadPose, 1.8f, false,
            new AnimationCurve("Model", AnimatedProperty.LocalPosition, K(0, 0, 0, 0), K(0.3f, -0.03f, -0.04f, 0), K(1.5f, -0.03f, -0.04f, 0), K(1.8f, 0, 0, 0)),
            new AnimationCurve("Model", AnimatedProperty.LocalEuler, K(0, 0, 0, 0), K(0.3f, 6f, 0, -22f), K(1.5f, 6f, 0, -22f), K(1.8f, 0, 0, 0)),
            Still("Model/Bolt", AnimatedProperty.LocalPosition, boltRest),
            Still("Model/Bolt", AnimatedProperty.LocalEuler, Vector3.Zero),
            new AnimationCurve("Model/Magazine", AnimatedProperty.LocalPosition,
                new Keyframe(0.35f, magRest), new Keyframe(0.6f, magRest - new Vector3(0, 0.22f, 0)), new Keyframe(0.95f, magRest - new Vector3(0, 0.22f, 0)), new Keyframe(1.25f, magRest)));

        return [idle, shoot, bolt, reload];
    }

    /// <summary>A brass case that tumbles away and clinks where it lands.</summary>
    private static Template ShellTemplate(RenderSettings sky)
    {
        var b = Builder(sky);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.02f);
        b.Cylinder(Vector3.Zero, 0.006f, 0.04f, Brass, 6);
        var mesh = b.ToMesh("Shell");
        var clink = RigSounds.Clink();
        return new Template("Shell", rt =>
        {
            var shell = rt.CreateObject("Shell");
            shell.Layer = GunLayer;
            shell.AddComponent<MeshRenderer>().Mesh = mesh;
            // Far larger than the case, and slowed by the air: a body the size of the case passes through
            // the ground's triangles between two physics steps, and never clinks.
            shell.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = shell.AddComponent<Rigidbody>();
            body.Mass = 0.02f;
            body.Drag = 1f;
            body.AngularDrag = 2f;
            shell.AddComponent<AudioSource>().Volume = 0.5f;
            shell.AddComponent<ShellDrop>().Sounds = [clink];
            return shell;
        });
    }

    /// <summary>The muzzle's flash: a light that fades in a few hundredths of a second, seen as a glow.</summary>
    private static Template MuzzleTemplate()
    {
        var glow = FlashTexture();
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

    /// <summary>A hot white core in an orange star of four rays, fading to nothing at the edge.</summary>
    private static Texture2D FlashTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "MuzzleFlash" };
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var x = (((px + 0.5f) / size) * 2f) - 1f;
                var y = (((py + 0.5f) / size) * 2f) - 1f;
                var r = MathF.Sqrt((x * x) + (y * y));
                var rays = MathF.Max(0, 1f - (MathF.Min(MathF.Abs(x), MathF.Abs(y)) * 9f)) * MathF.Max(0, 1f - r);
                var core = MathF.Max(0, 1f - (r * 2.2f));
                var a = Math.Clamp((core * 1.4f) + rays, 0f, 1f);
                t.SetPixel(px, py, Color.Lerp(new Color(1f, 0.55f, 0.15f), new Color(1f, 0.97f, 0.85f), core * 1.6f).WithAlpha(a));
            }
        }
        t.Apply();
        return t;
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

    /// <summary>The rifle's sounds, made in code.</summary>
    private static class RigSounds
    {
        private const int Rate = 22050;

        /// <summary>A crack with a low thump under it, dying away over half a second.</summary>
        public static AudioClip Shot()
        {
            var noise = new Random(7);
            return Make("GunFire", 0.6f, t =>
            {
                var crack = ((noise.NextSingle() * 2f) - 1f) * MathF.Exp(-t * 14f);
                var thump = MathF.Sin(2f * MathF.PI * 70f * t) * MathF.Exp(-t * 9f);
                return (crack * 0.7f) + (thump * 0.5f);
            });
        }

        /// <summary>A short metallic click.</summary>
        public static AudioClip Click(string name, float pitch, float seconds)
        {
            var noise = new Random(pitch.GetHashCode());
            return Make(name, seconds, t =>
            {
                var ring = MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 60f);
                var tick = ((noise.NextSingle() * 2f) - 1f) * MathF.Exp(-t * 180f);
                return (ring * 0.5f) + (tick * 0.6f);
            });
        }

        /// <summary>Brass on stone: a high ring with an overtone.</summary>
        public static AudioClip Clink() => Make("ShellDrop", 0.25f, t =>
            ((MathF.Sin(2f * MathF.PI * 3100f * t) * 0.6f) + (MathF.Sin(2f * MathF.PI * 5300f * t) * 0.3f)) * MathF.Exp(-t * 22f));

        private static AudioClip Make(string name, float seconds, Func<float, float> wave)
        {
            var samples = new float[(int)(seconds * Rate)];
            for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
            return new AudioClip(name, Rate, samples);
        }
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// What a shot needs in the play screen: the bullet template with its tracer, the impact effects, the
/// bullet-time camera with its presets, the blood overlay and the sound manager.
/// </summary>
internal static class ShotScene
{
    /// <summary>Trailing distance of the bullet-time camera before its presets' multiplier (0.2 while following).</summary>
    private const float FollowLength = 16f;

    /// <summary>Distance scale of the presets' camera placements beside the bullet.</summary>
    private const float PresetDistance = 1.5f;

    public const string BloodIdle = "BloodIdle";
    public const string BloodSplat = "BloodSplat";

    /// <summary>A bullet: a small bright slug on a body that gravity pulls, with a tracer and dust where it strikes
    /// the ground. Its own audio source stays silent.</summary>
    public static Template Bullet()
    {
        var mesh = EffectArt.Bullet;
        var dust = Puff("Dust", new Color(0.72f, 0.64f, 0.5f, 0.85f), 1.2f, 1.2f, 3f);
        return new Template("Bullet", rt =>
        {
            var root = rt.CreateObject("Bullet");
            var body = root.AddComponent<Rigidbody>();
            body.UseGravity = true;
            root.AddComponent<MeshRenderer>().Mesh = mesh;
            root.AddComponent<AudioSource>();
            var tracer = rt.CreateObject("Tracer", root.Transform);
            var line = tracer.AddComponent<LineRenderer>();
            line.Width = 0.05f;
            line.Color = EffectArt.TracerColor;
            line.SetPosition(0, root.Transform.Position);
            line.SetPosition(1, root.Transform.Position);
            root.AddComponent<BulletTrail>().line = line;
            root.AddComponent<AS_Bullet>().ParticleHit = dust;
            return root;
        });
    }

    /// <summary>A puff of <paramref name="life"/> seconds: a billboard that swells and fades.</summary>
    public static Template Puff(string name, Color color, float size, float life, float growth, Texture2D? texture = null)
    {
        var picture = texture ?? SoftDot.Value;
        return new Template(name, rt =>
        {
            var o = rt.CreateObject(name);
            var billboard = o.AddComponent<Billboard>();
            billboard.Texture = picture;
            billboard.Size = new Vector2(size, size);
            billboard.Color = color;
            var fade = o.AddComponent<FadingEffect>();
            fade.Life = life;
            fade.Growth = growth;
            return o;
        });
    }

    /// <summary>A round spot fading to its edge: the shape of a puff without a picture of its own.</summary>
    private static readonly Lazy<Texture2D> SoftDot = new(() => TexturePainter.Paint("SoftDot", 32, static (x, y) =>
    {
        var a = MathUtil.Clamp01(1f - MathF.Sqrt((x * x) + (y * y)));
        return new Color(1, 1, 1, a * a);
    }));

    /// <summary>The receiver a bird's collider carries: feathers where the bullet strikes and a soft thud.</summary>
    public static void BirdReceiver(GameObject collider, GameObject bird, Template feathers, List<AudioClip> sounds)
    {
        var receiver = collider.AddComponent<Hit_Normal>();
        receiver.RootObject = bird;
        receiver.ParticleHit = feathers;
        receiver.ParticleLifeTime = 1.5f;
        receiver.Sounds = sounds;
    }

    public static Template Feathers() => Puff("Feathers", Color.White, 1.6f, 1.4f, 2.2f, EffectArt.ImpactPuff);

    /// <summary>The bullet-time camera at the eye, its own camera off until a bullet is followed. The presets sit
    /// beside it; the one that follows the bullet is first, since the first is the one in use.</summary>
    public static AS_ActionCamera ActionCamera(Runtime rt, Vector3 eye)
    {
        var o = rt.CreateObject("ActionCamera");
        o.Transform.Position = eye;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.05f;
        camera.FarClip = 3000f;
        camera.Depth = 1f;
        camera.Enabled = false;
        // It sees the world, not the rifle at the eye nor the on-screen knob.
        camera.CullingMask = ~((1 << PlayerRigScene.GunLayer) | (1 << PlayerRigScene.ControlsLayer));
        var listener = o.AddComponent<AudioListener>();
        listener.Enabled = false;
        var action = o.AddComponent<AS_ActionCamera>();
        action.Length = FollowLength;
        var follow = o.AddComponent<AP_BulletFollowPreset>();
        follow.ZoomMulti = PresetDistance;
        var fast = o.AddComponent<AP_FastHit>();
        var hitSlow = o.AddComponent<AP_HitSlowPreset>();
        var slowHit = o.AddComponent<AP_SlowHitPreset>();
        foreach (var hit in (AP_FastHit[])[fast, hitSlow, slowHit]) hit.ZoomMulti = PresetDistance;
        var slow = o.AddComponent<AP_Slowmotion>();
        slow.ZoomMulti = PresetDistance;
        action.ActionPresets = [follow, fast, hitSlow, slowHit, slow];
        return action;
    }

    /// <summary>A red splatter over the whole screen that flashes when the "Blood" trigger is set and fades.</summary>
    public static Animator BloodOverlay(GameObject canvas, Texture2D? splatter)
    {
        var o = canvas.Runtime.CreateObject("Blood", canvas.Transform);
        o.Rect.Stretch();
        var image = o.AddComponent<Image>();
        if (splatter != null) image.Sprite = new Sprite(splatter, "BloodSplatter");
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.RaycastTarget = false;
        var animator = o.AddComponent<Animator>();
        animator.Controller = BloodController();
        return animator;
    }

    private static AnimatorController BloodController()
    {
        var idle = new AnimationClip(BloodIdle, 1f, true, new AnimationCurve("", AnimatedProperty.GraphicAlpha, new Keyframe(0, Vector3.Zero)));
        var splat = new AnimationClip(BloodSplat, 1f, false, new AnimationCurve("", AnimatedProperty.GraphicAlpha,
            new Keyframe(0, Vector3.Zero), new Keyframe(0.05f, new Vector3(0.75f, 0, 0)), new Keyframe(0.3f, new Vector3(0.55f, 0, 0)), new Keyframe(1f, Vector3.Zero)));
        var controller = new AnimatorController(BloodIdle);
        controller.States.Add(new AnimatorState(BloodIdle, idle));
        controller.States.Add(new AnimatorState(BloodSplat, splat));
        controller.Transitions.Add(new AnimatorTransition(null, BloodSplat, 0f, new AnimatorCondition("Blood", ConditionMode.Trigger)));
        controller.Transitions.Add(new AnimatorTransition(BloodSplat, BloodIdle, 0f) { ExitTime = 1f });
        return controller;
    }

    /// <summary>The sound manager with the one source it plays the bird-death and click sounds on.</summary>
    public static SoundManager Sound(Runtime rt, AudioClip? birdDead, AudioClip? click)
    {
        var o = rt.CreateObject("SoundManager");
        var source = o.AddComponent<AudioSource>();
        var sound = o.AddComponent<SoundManager>();
        sound.birdAudioSource = source;
        sound.birdDeadSound = birdDead;
        sound.buttonClickSound = click;
        sound.gameAudioSources = [source];
        return sound;
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Art;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Landscape;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Sound;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// Figures that wander the meadow in front of the rifle: a spawner keeps a few of them alive there while the
/// player stands near. Each is three pieces (body with head and arms, two legs), small enough that the
/// renderer draws them in one batch with the birds; a shot to the body or the head is scored by distance.
/// </summary>
internal static class GroundTargetsScene
{
    public const string Figure = "Figure";
    public const string LegLeft = "LegL";
    public const string LegRight = "LegR";

    /// <summary>The spawn area: from 14 to 34 units ahead, 36 across and a little to the left of the rifle, on
    /// the slope below the player's knoll.</summary>
    public static readonly Vector3 AreaCentre = new(-4f, 0f, 24f);

    public static readonly Vector3 AreaSize = new(36f, 1f, 20f);

    /// <summary>Figures a little taller than life, so that they read without the scope.</summary>
    private const float Size = 1.3f;

    /// <summary>Hit points: a head shot (three times a bullet's damage) kills at once, the body takes two.</summary>
    private const int Hp = 20;

    private const float HipHeight = 0.92f;

    private readonly record struct Outfit(Color Jacket, Color Trousers, Color Skin, Color Hat);

    private static readonly Outfit[] Outfits =
    [
        new(new(0.78f, 0.22f, 0.16f), new(0.22f, 0.24f, 0.30f), new(0.86f, 0.66f, 0.52f), new(0.20f, 0.18f, 0.16f)),
        new(new(0.92f, 0.62f, 0.12f), new(0.30f, 0.26f, 0.20f), new(0.62f, 0.44f, 0.32f), new(0.25f, 0.32f, 0.20f)),
        new(new(0.20f, 0.40f, 0.75f), new(0.18f, 0.18f, 0.20f), new(0.80f, 0.60f, 0.48f), new(0.70f, 0.12f, 0.10f)),
    ];

    /// <param name="canvas">The play screen's interface, where a kill's points are shown.</param>
    public static EnemySpawner Build(Runtime rt, GameObject canvas)
    {
        var o = rt.CreateObject("EnemySpawner");
        // Above the highest ground of the area, so that the ray that places a figure starts over it.
        o.Transform.Position = AreaCentre with { Y = Terrain.Height(AreaCentre.X, AreaCentre.Z) + 12f };
        o.Transform.LocalScale = AreaSize;
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.Objectman = Characters(rt.RenderSettings);
        spawner.MaxObject = 4;
        spawner.TimeSpawn = 2f;

        // The kills' points, under the lives; the play state's score is the birds'.
        var keeper = rt.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        keeper.scoreText = UiKit.Label(canvas, "KillScoreText", "", 34, Vector2.Zero, new Vector2(28, 184), new Vector2(420, 44));
        keeper.scoreText.Alignment = TextAnchor.MiddleLeft;
        keeper.scoreText.Bold = true;
        keeper.scoreText.Color = new Color(1f, 0.86f, 0.3f);
        return spawner;
    }

    /// <summary>One figure of each outfit, with its dead bodies: falling back from a body shot (suffix 0), forward
    /// (1, for a part the scene may add), and back from a head shot (2).</summary>
    public static List<Template> Characters(RenderSettings sky)
    {
        var sounds = new List<AudioClip>(GameSounds.Impacts);
        var dust = ShotScene.Puff("HitDust", new Color(0.55f, 0.16f, 0.12f, 0.9f), 0.8f, 0.8f, 2f, EffectArt.ImpactPuff);
        var poses = Poses();
        var templates = new List<Template>();
        for (var i = 0; i < Outfits.Length; i++)
        {
            var meshes = new FigureMeshes(Outfits[i], sky);
            List<Template> bodies = [DeadBody(meshes, -90f, poses.Fall), DeadBody(meshes, 90f, poses.Fall), DeadBody(meshes, -90f, poses.Fall)];
            templates.Add(Character($"Walker{i}", meshes, poses, bodies, dust, sounds));
        }
        return templates;
    }

    private sealed record PoseSet(AnimationClip Run, AnimationClip Idle, Func<float, AnimationClip> Fall);

    private static PoseSet Poses()
    {
        const float stride = 0.56f;
        static AnimationCurve Swing(string leg, float period, float angle) => new($"{Figure}/{leg}", AnimatedProperty.LocalEuler,
            new Keyframe(0, new Vector3(angle, 0, 0)), new Keyframe(period / 2, new Vector3(-angle, 0, 0)), new Keyframe(period, new Vector3(angle, 0, 0)));
        var run = new AnimationClip("Run", stride, true,
            Swing(LegLeft, stride, 38f), Swing(LegRight, stride, -38f),
            new AnimationCurve($"{Figure}/Upper", AnimatedProperty.LocalEuler, new Keyframe(0, new Vector3(10f, 0, 0)), new Keyframe(stride, new Vector3(10f, 0, 0))),
            // The body rises at each push off, twice a stride.
            new AnimationCurve(Figure, AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(stride / 4, new Vector3(0, 0.06f, 0)),
                new Keyframe(stride / 2, Vector3.Zero), new Keyframe(stride * 3 / 4, new Vector3(0, 0.06f, 0)), new Keyframe(stride, Vector3.Zero)));
        var idle = new AnimationClip("Idle", 2.4f, true,
            Swing(LegLeft, 2.4f, 0f), Swing(LegRight, 2.4f, 0f),
            // Standing, it shifts its weight a little.
            new AnimationCurve($"{Figure}/Upper", AnimatedProperty.LocalEuler, new Keyframe(0, new Vector3(0, 0, -2f)), new Keyframe(1.2f, new Vector3(0, 0, 2f)), new Keyframe(2.4f, new Vector3(0, 0, -2f))),
            new AnimationCurve(Figure, AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(2.4f, Vector3.Zero)));
        static AnimationClip Fall(float angle) => new("Fall", 0.45f, false,
            new AnimationCurve(Figure, AnimatedProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(0.45f, new Vector3(angle, 0, 0))),
            new AnimationCurve(Figure, AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(0.45f, new Vector3(0, 0.15f, 0))));
        return new PoseSet(run, idle, Fall);
    }

    /// <summary>The pieces under the figure's pivot, which the dead body's fall turns about the feet.</summary>
    private static GameObject Pieces(Runtime rt, GameObject root, FigureMeshes meshes)
    {
        var figure = rt.CreateObject(Figure, root.Transform);
        rt.CreateObject("Upper", figure.Transform).AddComponent<MeshRenderer>().Mesh = meshes.Upper;
        var left = rt.CreateObject(LegLeft, figure.Transform);
        left.Transform.LocalPosition = new Vector3(-0.12f, HipHeight, 0);
        left.AddComponent<MeshRenderer>().Mesh = meshes.Leg;
        var right = rt.CreateObject(LegRight, figure.Transform);
        right.Transform.LocalPosition = new Vector3(0.12f, HipHeight, 0);
        right.AddComponent<MeshRenderer>().Mesh = meshes.Leg;
        return figure;
    }

    private static Template Character(string name, FigureMeshes meshes, PoseSet poses, List<Template> bodies, Template dust, List<AudioClip> sounds) =>
        new(name, rt =>
        {
            var root = rt.CreateObject(name);
            root.Transform.LocalScale = new Vector3(Size);
            Pieces(rt, root, meshes);
            var clips = root.AddComponent<ClipPlayer>();
            clips.AddClip(poses.Run);
            clips.AddClip(poses.Idle);
            var controller = root.AddComponent<CharacterController>();
            controller.Center = new Vector3(0, 0.9f, 0);
            controller.Radius = 0.3f;
            controller.Height = 1.8f;

            var damage = root.AddComponent<DamageManager>();
            damage.deadbody = bodies;
            damage.hitsound = sounds;
            damage.hp = Hp;

            // The body's box is the character's own collider, which its ground probe starts from.
            var box = root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.8f, 0);
            box.Size = new Vector3(0.62f, 1.6f, 0.42f);
            Receiver(root.AddComponent<Hit_Body>(), root, damage, dust, sounds);

            var head = rt.CreateObject("Head", root.Transform);
            var sphere = head.AddComponent<SphereCollider>();
            sphere.Center = new Vector3(0, 1.74f, 0);
            sphere.Radius = 0.17f;
            Receiver(head.AddComponent<Hit_Head>(), root, damage, dust, sounds);

            root.AddComponent<Enemy>();
            return root;
        });

    private static void Receiver(AS_BulletHiter receiver, GameObject root, DamageManager damage, Template dust, List<AudioClip> sounds)
    {
        receiver.RootObject = root;
        receiver.ParticleHit = dust;
        receiver.ParticleLifeTime = 1f;
        receiver.Sounds = sounds;
        if (receiver is Hit_Body part) part.damageManage = damage;
    }

    /// <summary>The figure falling over (backwards for a negative angle) from the pose it was shot in.</summary>
    private static Template DeadBody(FigureMeshes meshes, float angle, Func<float, AnimationClip> fall) =>
        new("DeadBody", rt =>
        {
            var root = rt.CreateObject("DeadBody");
            root.Transform.LocalScale = new Vector3(Size);
            Pieces(rt, root, meshes);
            var clips = root.AddComponent<ClipPlayer>();
            clips.Clip = fall(angle);
            return root;
        });

    /// <summary>The shared meshes of one outfit, facing +z with the feet at the origin; a leg hangs from its hip.</summary>
    private sealed class FigureMeshes
    {
        public FigureMeshes(Outfit o, RenderSettings sky)
        {
            var b = Builder(sky);
            b.Box(new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.62f, 0.28f), o.Jacket);
            b.Box(new Vector3(0, HipHeight + 0.02f, 0), new Vector3(0.44f, 0.12f, 0.26f), o.Trousers);
            b.Box(new Vector3(-0.32f, 1.2f, 0.02f), new Vector3(0.13f, 0.58f, 0.15f), ExactMath.FromYawPitchRoll(0, 0, -0.12f), o.Jacket);
            b.Box(new Vector3(0.32f, 1.2f, 0.02f), new Vector3(0.13f, 0.58f, 0.15f), ExactMath.FromYawPitchRoll(0, 0, 0.12f), o.Jacket);
            b.Box(new Vector3(-0.36f, 0.86f, 0.02f), new Vector3(0.1f, 0.12f, 0.1f), o.Skin);
            b.Box(new Vector3(0.36f, 0.86f, 0.02f), new Vector3(0.1f, 0.12f, 0.1f), o.Skin);
            b.Ellipsoid(new Vector3(0, 1.72f, 0), new Vector3(0.14f, 0.16f, 0.15f), o.Skin, 4, 7);
            b.Cylinder(new Vector3(0, 1.82f, 0), 0.2f, 0.03f, o.Hat, 8);
            b.Cylinder(new Vector3(0, 1.84f, 0), 0.13f, 0.12f, o.Hat, 8);
            Upper = b.ToMesh("FigureUpper");

            var leg = Builder(sky);
            leg.Box(new Vector3(0, -0.45f, 0), new Vector3(0.17f, 0.88f, 0.2f), o.Trousers);
            leg.Box(new Vector3(0, -0.87f, 0.05f), new Vector3(0.18f, 0.1f, 0.3f), new Color(0.16f, 0.12f, 0.10f));
            Leg = leg.ToMesh("FigureLeg");
        }

        // Bright enough in the shade to read against the grass.
        private static MeshBuilder Builder(RenderSettings sky) => new(sky.SunDirection, sky.SunColor, new Color(0.62f, 0.62f, 0.62f));

        public Mesh Upper { get; }

        public Mesh Leg { get; }
    }
}

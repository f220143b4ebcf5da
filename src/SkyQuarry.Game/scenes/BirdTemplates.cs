using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The four bird templates the spawner creates from: an ordinary brown bird from the right, an ordinary
/// grey bird from the left, and a white-and-gold protected bird from each side. Every copy of a kind
/// shares its meshes: a body (with head, beak and tail) and two wings, three draw calls a bird.
/// The protected bird is told apart without its colours too: a black belt round the middle of its white
/// body, and a black band across each white wing, where an ordinary bird is even in the middle and dark at
/// its head, tail and wing tips; seen in grey, the two patterns run against each other.
/// </summary>
internal static class BirdTemplates
{
    public const string WingLeft = "WingL";
    public const string WingRight = "WingR";
    public const string FlapState = "Flap";
    public const string SlowState = "SlowFlap";

    /// <summary>Scale of the bird models: large enough to tell apart across the field without the scope.</summary>
    private const float Size = 1.35f;

    /// <summary>Colours of one kind; <see cref="Ambient"/> is how bright its shaded side stays, since birds
    /// are mostly seen from below. A <see cref="Band"/> is the colour of the belt and the wings' bands.</summary>
    private readonly record struct Plumage(Color Body, Color Head, Color Beak, Color WingInner, Color WingTip, bool Crest, float Ambient, Color? Band = null);

    private static readonly Plumage Brown = new(new(0.52f, 0.34f, 0.19f), new(0.40f, 0.26f, 0.15f), new(0.95f, 0.70f, 0.20f), new(0.50f, 0.33f, 0.19f), new(0.22f, 0.15f, 0.10f), false, 0.68f);
    private static readonly Plumage Grey = new(new(0.58f, 0.60f, 0.64f), new(0.30f, 0.40f, 0.40f), new(0.30f, 0.28f, 0.28f), new(0.62f, 0.64f, 0.68f), new(0.22f, 0.23f, 0.26f), false, 0.68f);
    private static readonly Plumage WhiteGold = new(new(1f, 1f, 0.97f), new(1f, 1f, 0.98f), new(1f, 0.74f, 0.10f), new(1f, 1f, 0.97f), new(1f, 0.76f, 0.12f), true, 0.9f, new Color(0.06f, 0.06f, 0.07f));

    /// <summary>Flying towards negative x (came in on the right) or positive x (came in on the left).</summary>
    private static readonly Quaternion FacingLeft = MathUtil.Euler(0, -90, 0);
    private static readonly Quaternion FacingRight = MathUtil.Euler(0, 90, 0);

    /// <param name="feathers">What a bullet leaves where it strikes a bird.</param>
    /// <param name="impactSounds">The sounds of a bullet striking a bird.</param>
    public static List<Template> Create(RenderSettings sky, Template feathers, List<AudioClip> impactSounds)
    {
        var hit = new BirdHit(feathers, impactSounds);
        var controller = WingController();
        var brown = new BirdMeshes(Brown, sky);
        var grey = new BirdMeshes(Grey, sky);
        var gold = new BirdMeshes(WhiteGold, sky);
        return
        [
            Make("BrownBird", brown, "Bird", FacingLeft, controller, 1f, hit),
            Make("GreyBird", grey, "Bird", FacingRight, controller, 1.1f, hit),
            Make("GoldenDove", gold, "DoNotKillBird", FacingLeft, controller, 0.85f, hit),
            Make("GoldenDove", gold, "DoNotKillBird", FacingRight, controller, 0.85f, hit),
        ];
    }

    private readonly record struct BirdHit(Template Feathers, List<AudioClip> Sounds);

    private static Template Make(string name, BirdMeshes meshes, string tag, Quaternion facing, AnimatorController controller, float beat, BirdHit hit) =>
        new(name, rt =>
        {
            var root = rt.CreateObject(name);
            var body = root.AddComponent<MeshRenderer>();
            body.Mesh = meshes.Body;
            body.DistantMesh = meshes.DistantBody;
            var left = rt.CreateObject(WingLeft, root.Transform);
            left.Transform.LocalPosition = new Vector3(-0.28f, 0.2f, 0.15f) * Size;
            left.AddComponent<MeshRenderer>().Mesh = meshes.LeftWing;
            var right = rt.CreateObject(WingRight, root.Transform);
            right.Transform.LocalPosition = new Vector3(0.28f, 0.2f, 0.15f) * Size;
            right.AddComponent<MeshRenderer>().Mesh = meshes.RightWing;

            // The bullet tells the kinds apart by the tag of the collider it strikes.
            var hitBox = rt.CreateObject("HitBox", root.Transform);
            hitBox.Tag = tag;
            var box = hitBox.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.15f, 0.1f) * Size;
            box.Size = new Vector3(4.4f, 1.1f, 2.6f) * Size;
            ShotScene.BirdReceiver(hitBox, root, hit.Feathers, hit.Sounds);

            root.AddComponent<HorseMoving>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Speed = beat;
            root.AddComponent<BirdAnimation>();
            var spin = root.AddComponent<AS_rotation>();
            spin.Speed = new Vector3(4f, 9f, 13f);
            spin.Enabled = false;
            return root;
        })
        {
            Rotation = facing,
        };

    /// <summary>A quick wing beat, and a slower, shallower one while "Slow" is set.</summary>
    private static AnimatorController WingController()
    {
        static AnimationClip Beat(string name, float period, float up, float down) => new(name, period, true,
            new AnimationCurve(WingLeft, AnimatedProperty.LocalEuler, new Keyframe(0, new Vector3(0, 0, -up)), new Keyframe(period / 2, new Vector3(0, 0, down)), new Keyframe(period, new Vector3(0, 0, -up))),
            new AnimationCurve(WingRight, AnimatedProperty.LocalEuler, new Keyframe(0, new Vector3(0, 0, up)), new Keyframe(period / 2, new Vector3(0, 0, -down)), new Keyframe(period, new Vector3(0, 0, up))));

        var controller = new AnimatorController(FlapState);
        controller.States.Add(new AnimatorState(FlapState, Beat("WingBeat", 0.45f, 42f, 30f)));
        controller.States.Add(new AnimatorState(SlowState, Beat("SlowWingBeat", 1.3f, 20f, 12f)));
        controller.Transitions.Add(new AnimatorTransition(FlapState, SlowState, 0.35f, new AnimatorCondition("Slow", ConditionMode.If)));
        controller.Transitions.Add(new AnimatorTransition(SlowState, FlapState, 0.35f, new AnimatorCondition("Slow", ConditionMode.IfNot)));
        return controller;
    }

    /// <summary>The shared meshes of one kind of bird, facing +z with +x to its right.</summary>
    private sealed class BirdMeshes
    {
        public BirdMeshes(Plumage p, RenderSettings sky)
        {
            var b = Builder(p, sky);
            b.Ellipsoid(Vector3.Zero, new Vector3(0.42f, 0.40f, 1.0f), p.Body, 5, 8);
            if (p.Band is Color band) Belt(b, band, 5, 8);
            b.Ellipsoid(new Vector3(0, 0.24f, 0.95f), new Vector3(0.33f, 0.32f, 0.36f), p.Head, 4, 7);
            b.Box(new Vector3(0.25f, 0.33f, 1.1f), new Vector3(0.07f, 0.09f, 0.09f), Color.Black);
            b.Box(new Vector3(-0.25f, 0.33f, 1.1f), new Vector3(0.07f, 0.09f, 0.09f), Color.Black);
            // A fanned tail, flat but thick enough to read from the side.
            b.Ellipsoid(new Vector3(0, 0.08f, -1.0f), new Vector3(0.36f, 0.13f, 0.42f), p.WingTip, 3, 6);
            if (p.Crest) b.Cone(new Vector3(0, 0.5f, 0.9f), 0.13f, 0.45f, p.WingTip, 5);
            // The beak points forward: a cone laid along +z.
            b.Transform = ExactMath.Multiply(ExactMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2), Matrix4x4.CreateTranslation(0, 0.2f, 1.22f)), Matrix4x4.CreateScale(Size));
            b.Cone(Vector3.Zero, 0.13f, 0.42f, p.Beak, 6);
            Body = b.ToMesh("BirdBody");
            DistantBody = Distant(p, sky);
            RightWing = Wing(p, sky, 1f);
            LeftWing = Wing(p, sky, -1f);
        }

        private static MeshBuilder Builder(Plumage p, RenderSettings sky) => new(sky.SunDirection, sky.SunColor, new Color(p.Ambient, p.Ambient, p.Ambient))
        {
            Transform = Matrix4x4.CreateScale(Size),
        };

        public Mesh Body { get; }

        /// <summary>The same bird in a fifth of the triangles, for when it is a few pixels across.</summary>
        public Mesh DistantBody { get; }

        private static Mesh Distant(Plumage p, RenderSettings sky)
        {
            var b = Builder(p, sky);
            b.Ellipsoid(Vector3.Zero, new Vector3(0.42f, 0.40f, 1.0f), p.Body, 3, 5);
            if (p.Band is Color band) Belt(b, band, 3, 5);
            b.Ellipsoid(new Vector3(0, 0.24f, 0.95f), new Vector3(0.33f, 0.32f, 0.36f), p.Head, 2, 4);
            b.Ellipsoid(new Vector3(0, 0.08f, -1.0f), new Vector3(0.36f, 0.13f, 0.42f), p.WingTip, 2, 4);
            if (p.Crest) b.Cone(new Vector3(0, 0.5f, 0.9f), 0.13f, 0.45f, p.WingTip, 3);
            b.Transform = ExactMath.Multiply(ExactMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2), Matrix4x4.CreateTranslation(0, 0.2f, 1.22f)), Matrix4x4.CreateScale(Size));
            b.Cone(Vector3.Zero, 0.13f, 0.42f, p.Beak, 3);
            return b.ToMesh("BirdBodyDistant");
        }

        /// <summary>A band round the middle of the body: a little wider than the body there, and shorter, so
        /// only its middle stands out of it.</summary>
        private static void Belt(MeshBuilder b, Color band, int rings, int segments) =>
            b.Ellipsoid(new Vector3(0, 0, -0.05f), new Vector3(0.45f, 0.43f, 0.62f), band, rings, segments);

        public Mesh LeftWing { get; }

        public Mesh RightWing { get; }

        /// <summary>A tapered wing from the shoulder outwards along <paramref name="side"/> x, with its tip
        /// in a second colour (the inner half in the band's, if the kind has one); both faces are drawn, since
        /// the wing turns through the beat.</summary>
        private static Mesh Wing(Plumage p, RenderSettings sky, float side)
        {
            var b = Builder(p, sky);
            Vector3 P(float x, float y, float z) => new(x * side, y, z);
            var rootFront = P(0, 0, 0.5f);
            var rootBack = P(0, 0, -0.45f);
            var midFront = P(1.2f, 0.12f, 0.55f);
            var midBack = P(1.2f, 0.12f, -0.4f);
            var tipFront = P(2.35f, 0.2f, 0.15f);
            var tipBack = P(2.15f, 0.18f, -0.3f);
            if (p.Band is Color band)
            {
                // Light at the shoulder, the band across the middle, light again at the tip.
                var (bandFront, bandBack) = (ExactMath.Lerp(rootFront, midFront, 0.55f), ExactMath.Lerp(rootBack, midBack, 0.55f));
                var (outFront, outBack) = (ExactMath.Lerp(midFront, tipFront, 0.3f), ExactMath.Lerp(midBack, tipBack, 0.3f));
                Strip(b, rootFront, rootBack, bandFront, bandBack, p.WingInner);
                Strip(b, bandFront, bandBack, midFront, midBack, band);
                Strip(b, midFront, midBack, outFront, outBack, band);
                Strip(b, outFront, outBack, tipFront, tipBack, p.WingTip);
            }
            else
            {
                Strip(b, rootFront, rootBack, midFront, midBack, p.WingInner);
                Strip(b, midFront, midBack, tipFront, tipBack, p.WingTip);
            }
            return b.ToMesh(side > 0 ? "BirdWingRight" : "BirdWingLeft");
        }

        /// <summary>A piece of the wing from one cross-line to the next, both faces.</summary>
        private static void Strip(MeshBuilder b, Vector3 innerFront, Vector3 innerBack, Vector3 outerFront, Vector3 outerBack, Color color)
        {
            b.TwoSidedTriangle(innerFront, outerFront, outerBack, color);
            b.TwoSidedTriangle(innerFront, outerBack, innerBack, color);
        }
    }
}

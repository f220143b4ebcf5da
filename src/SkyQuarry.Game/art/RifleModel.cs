using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Art;

/// <summary>
/// A scoped bolt-action rifle for the first-person view: walnut stock, blued receiver and barrel with a
/// muzzle brake, a scope with its lenses, and the bolt and the magazine as objects of their own so that the
/// poses can work them. Three meshes (body, bolt, magazine), shared by every copy. The root carries only the
/// clip player: the game sets the root's pose every physics step, so the clips move "Model" and what is
/// under it. Units are metres; the model looks along +z, x to its right.
/// </summary>
internal static class RifleModel
{
    public const string IdlePose = "Idle", ShootPose = "Shoot", ReloadPose = "Reload", BoltPose = "Bolt";

    /// <summary>The animated objects, by their path below the root.</summary>
    public const string ModelPath = "Model", BoltPath = "Model/Bolt", MagazinePath = "Model/Magazine";

    /// <summary>Lengths of the poses in seconds.</summary>
    public const float IdleLength = 3.2f, ShootLength = 0.25f, BoltLength = 0.9f, ReloadLength = 1.8f;

    /// <summary>Where the root rests in the frame of the camera that draws the rifle (at the eye, looking
    /// along +z, 60 degrees of view): behind the right shoulder, the muzzle towards the middle of the view.</summary>
    public static readonly Vector3 RestPosition = new(0.1f, -0.15f, 0.4f);

    public static readonly Quaternion RestRotation = MathUtil.Euler(-1.5f, -2f, 0f);

    /// <summary>Fraction of the bolt pose at which the bolt is fully back.</summary>
    private const float BoltBackAt = 0.35f;

    /// <summary>Seconds into the bolt pose at which the bolt is closed and turned down.</summary>
    private const float BoltClosedAt = 0.74f;

    /// <summary>Seconds into the reload at which the rifle is back at rest.</summary>
    private const float ReloadHomeAt = 1.4f;

    /// <summary>Height of the scope's axis above the bore.</summary>
    private const float ScopeY = 0.056f;

    /// <summary>How far the bolt travels back.</summary>
    private const float BoltTravel = 0.085f;

    /// <summary>The bolt handle's turn when lifted, degrees about the bore.</summary>
    private const float BoltLift = 68f;

    private static readonly Vector3 MagazineRest = new(0, -0.03f, 0.06f);

    private static readonly Lazy<RifleMeshes> Meshes = new(() => new RifleMeshes());

    private static readonly Lazy<AnimationClip[]> Clips = new(MakeClips);

    /// <summary>Makes the rifle under <paramref name="parent"/>, every object on <paramref name="layer"/>.</summary>
    public static RifleRig Build(Runtime rt, Transform parent, int layer)
    {
        var meshes = Meshes.Value;
        RifleRig rig = null!;
        // One build, so that the clip player wakes with its clips in place and starts on "Idle".
        rt.Build(() =>
        {
            GameObject Part(string name, Transform under, Mesh? mesh)
            {
                var o = rt.CreateObject(name, under);
                o.Layer = layer;
                if (mesh != null) o.AddComponent<MeshRenderer>().Mesh = mesh;
                return o;
            }

            var root = Part("Rifle", parent, null);
            root.Transform.LocalPosition = RestPosition;
            root.Transform.LocalRotation = RestRotation;
            var model = Part("Model", root.Transform, meshes.Body);
            Part("Bolt", model.Transform, meshes.Bolt);
            Part("Magazine", model.Transform, meshes.Magazine).Transform.LocalPosition = MagazineRest;

            var shell = Part("ShellSpawn", model.Transform, null).Transform;
            // At the ejection port, throwing up and to the right and a little back.
            shell.LocalPosition = new Vector3(0.021f, 0.009f, 0.035f);
            shell.LocalRotation = MathUtil.Euler(0, 25, 35);
            var muzzle = Part("MuzzlePoint", model.Transform, null).Transform;
            muzzle.LocalPosition = new Vector3(0, 0, 0.725f);

            var player = root.AddComponent<ClipPlayer>();
            foreach (var clip in Clips.Value) player.AddClip(clip);
            player.Clip = Clips.Value[0];
            rig = new RifleRig(root, shell, muzzle, player);
        });
        return rig;
    }

    /// <summary>The meshes and the poses made afresh, past the cache: what building the rifle costs.</summary>
    internal static object MakeUncached() => (new RifleMeshes(), MakeClips());

    private static AnimationClip[] MakeClips()
    {
        static Keyframe K(float t, float x, float y, float z) => new(t, new Vector3(x, y, z));
        static AnimationCurve Move(string path, params Keyframe[] keys) => new(path, AnimatedProperty.LocalPosition, keys);
        static AnimationCurve Turn(string path, params Keyframe[] keys) => new(path, AnimatedProperty.LocalEuler, keys);
        var m = MagazineRest;

        // A slow rise and fall with the breath; the bolt and the magazine are held home, so that fading
        // into this pose from any other brings every part back.
        var idle = new AnimationClip(IdlePose, IdleLength, true,
            Move(ModelPath, K(0, 0, 0, 0), K(1.4f, 0.0008f, 0.0032f, 0), K(IdleLength, 0, 0, 0)),
            Turn(ModelPath, K(0, 0, 0, 0), K(1.4f, -0.45f, 0.15f, 0.2f), K(IdleLength, 0, 0, 0)),
            Move(BoltPath, K(0, 0, 0, 0)),
            Turn(BoltPath, K(0, 0, 0, 0)),
            Move(MagazinePath, K(0, m.X, m.Y, m.Z)),
            Turn(MagazinePath, K(0, 0, 0, 0)));

        // Straight back into the shoulder with the muzzle flipping up, then settling.
        var shoot = new AnimationClip(ShootPose, ShootLength, false,
            Move(ModelPath, K(0, 0, 0, 0), K(0.03f, 0.002f, 0.012f, -0.045f), K(0.1f, 0.001f, 0.005f, -0.018f), K(0.18f, 0, 0.001f, -0.004f), K(ShootLength, 0, 0, 0)),
            Turn(ModelPath, K(0, 0, 0, 0), K(0.03f, -8f, 0.5f, 2f), K(0.1f, -3f, 0.2f, 0.8f), K(0.18f, -0.5f, 0, 0.1f), K(ShootLength, 0, 0, 0)));

        // Lift, back (fully back from 31% to 40%, round the moment the case flies), forward, down (closed
        // at 82%); the rifle rolls over a little to bring the handle up into view.
        var back = BoltBackAt * BoltLength;
        var bolt = new AnimationClip(BoltPose, BoltLength, false,
            Turn(BoltPath, K(0, 0, 0, 0), K(0.04f, 0, 0, 0), K(0.13f, 0, 0, BoltLift), K(0.62f, 0, 0, BoltLift), K(BoltClosedAt, 0, 0, 0), K(BoltLength, 0, 0, 0)),
            Move(BoltPath, K(0, 0, 0, 0), K(0.12f, 0, 0, 0), K(back - 0.035f, 0, 0, -BoltTravel), K(back + 0.045f, 0, 0, -BoltTravel), K(0.56f, 0, 0, 0), K(BoltLength, 0, 0, 0)),
            Turn(ModelPath, K(0, 0, 0, 0), K(0.15f, -3f, -4f, 16f), K(0.6f, -3f, -4f, 16f), K(0.84f, 0, 0, 0), K(BoltLength, 0, 0, 0)),
            Move(ModelPath, K(0, 0, 0, 0), K(0.15f, -0.014f, 0.012f, -0.01f), K(0.6f, -0.014f, 0.012f, -0.01f), K(0.84f, 0, 0, 0), K(BoltLength, 0, 0, 0)));

        // Rolled over and lowered, the magazine drops out of sight, a full one comes up and is slapped home,
        // and the rifle is back on the shoulder by 78%.
        var reload = new AnimationClip(ReloadPose, ReloadLength, false,
            Turn(ModelPath, K(0, 0, 0, 0), K(0.32f, -10f, -12f, -55f), K(1.16f, -10f, -12f, -55f), K(1.2f, -9f, -12f, -57f), K(ReloadHomeAt, 0, 0, 0), K(ReloadLength, 0, 0, 0)),
            Move(ModelPath, K(0, 0, 0, 0), K(0.32f, -0.035f, 0.045f, -0.02f), K(1.16f, -0.035f, 0.045f, -0.02f), K(1.2f, -0.035f, 0.052f, -0.02f), K(ReloadHomeAt, 0, 0, 0), K(ReloadLength, 0, 0, 0)),
            Move(MagazinePath, K(0, m.X, m.Y, m.Z), K(0.36f, m.X, m.Y, m.Z), K(0.42f, m.X, m.Y - 0.014f, m.Z), K(0.66f, m.X, m.Y - 0.34f, m.Z + 0.03f),
                K(0.86f, m.X, m.Y - 0.34f, m.Z - 0.02f), K(1.1f, m.X, m.Y - 0.016f, m.Z), K(1.17f, m.X, m.Y + 0.002f, m.Z), K(1.21f, m.X, m.Y, m.Z), K(ReloadLength, m.X, m.Y, m.Z)),
            Turn(MagazinePath, K(0, 0, 0, 0), K(0.42f, 0, 0, 0), K(0.66f, 25f, 0, 8f), K(0.86f, -18f, 0, -6f), K(1.1f, 0, 0, 0), K(ReloadLength, 0, 0, 0)));

        return [idle, shoot, reload, bolt];
    }

    private sealed class RifleMeshes
    {
        private static readonly Color Walnut = new(0.46f, 0.26f, 0.13f);
        private static readonly Color DarkWalnut = new(0.30f, 0.16f, 0.08f);
        private static readonly Color Blued = new(0.16f, 0.17f, 0.20f);
        private static readonly Color Matte = new(0.12f, 0.12f, 0.13f);
        private static readonly Color Rubber = new(0.06f, 0.06f, 0.06f);
        private static readonly Color Polished = new(0.62f, 0.63f, 0.66f);
        private static readonly Color Hole = new(0.02f, 0.02f, 0.02f);
        private static readonly Color Brass = new(0.85f, 0.64f, 0.28f);

        public RifleMeshes()
        {
            Body = BuildBody();
            Bolt = BuildBolt();
            Magazine = BuildMagazine();
        }

        public Mesh Body { get; }

        public Mesh Bolt { get; }

        public Mesh Magazine { get; }

        /// <summary>Lit from above, behind and to the left of the eye, so the faces the player sees are the
        /// bright ones.</summary>
        private static MeshBuilder Builder() =>
            new(new Vector3(0.45f, -0.8f, 0.4f), new Color(1f, 0.96f, 0.9f), new Color(0.36f, 0.38f, 0.43f));

        private static Mesh BuildBody()
        {
            var b = Builder();
            Stock(b);
            Action(b);
            Barrel(b);
            Scope(b);
            b.Transform = Matrix4x4.Identity;
            return b.ToMesh("RifleBody");
        }

        private static void Stock(MeshBuilder b)
        {
            // Stations from the butt to the tip of the fore-end: (z, top, bottom, half width); the top stays
            // low behind the action so that the bolt clears it on its way back.
            (float Z, float Top, float Bottom, float Half)[] stations =
            [
                (-0.41f, 0.014f, -0.125f, 0.021f), (-0.32f, 0.018f, -0.103f, 0.022f), (-0.26f, 0.012f, -0.088f, 0.021f),
                (-0.2f, -0.006f, -0.07f, 0.019f), (-0.14f, -0.013f, -0.052f, 0.017f), (-0.09f, -0.014f, -0.05f, 0.017f),
                (-0.075f, -0.008f, -0.051f, 0.019f), (0.14f, -0.008f, -0.05f, 0.02f), (0.2f, -0.008f, -0.045f, 0.019f),
                (0.4f, -0.009f, -0.036f, 0.017f), (0.43f, -0.011f, -0.03f, 0.015f),
            ];
            var sections = new Vector3[stations.Length][];
            for (var i = 0; i < stations.Length; i++)
            {
                var s = stations[i];
                sections[i] = ShapeKit.SectionAt(s.Z, s.Top, s.Bottom, s.Half, 0.007f);
            }
            b.Loft(sections, Walnut);
            b.Loft([ShapeKit.SectionAt(-0.432f, 0.016f, -0.128f, 0.022f, 0.008f), ShapeKit.SectionAt(-0.409f, 0.015f, -0.126f, 0.0215f, 0.008f)], Rubber);

            // The pistol grip sweeps down and back from under the wrist.
            var down = Vector3.Normalize(new Vector3(0, -1f, -0.42f));
            var front = new Vector3(0, -down.Z, down.Y) * -1f;
            var start = new Vector3(0, -0.036f, -0.078f);
            b.Loft(
            [
                ShapeKit.Section(start, Vector3.UnitX, front, 0.0165f, 0.026f, 0.007f),
                ShapeKit.Section(start + (down * 0.05f), Vector3.UnitX, front, 0.016f, 0.022f, 0.007f),
                ShapeKit.Section(start + (down * 0.09f), Vector3.UnitX, front, 0.0165f, 0.023f, 0.007f),
            ], DarkWalnut);
            b.Loft(
            [
                ShapeKit.Section(start + (down * 0.09f), Vector3.UnitX, front, 0.017f, 0.0235f, 0.007f),
                ShapeKit.Section(start + (down * 0.096f), Vector3.UnitX, front, 0.017f, 0.0235f, 0.007f),
            ], Rubber);
            // Chequering on the fore-end, where the other hand holds it.
            b.Loft([ShapeKit.SectionAt(0.22f, -0.02f, -0.046f, 0.0195f, 0.006f), ShapeKit.SectionAt(0.36f, -0.02f, -0.039f, 0.0178f, 0.006f)], DarkWalnut);

            // Trigger guard and trigger.
            b.Transform = Matrix4x4.Identity;
            b.Box(new Vector3(0, -0.068f, -0.029f), new Vector3(0.008f, 0.004f, 0.07f), Blued);
            b.Box(new Vector3(0, -0.059f, 0.005f), new Vector3(0.008f, 0.018f, 0.004f), Blued);
            b.Box(new Vector3(0, -0.059f, -0.063f), new Vector3(0.008f, 0.018f, 0.004f), Blued);
            b.Box(new Vector3(0, -0.057f, -0.027f), new Vector3(0.004f, 0.016f, 0.005f), MathUtil.Euler(-18f, 0, 0), Polished);
        }

        private static void Action(MeshBuilder b)
        {
            b.Place(Vector3.Zero);
            b.Lathe([new(-0.075f, 0.0175f), new(0.135f, 0.0175f), new(0.135f, 0.016f), new(0.147f, 0.016f)], Blued, 12, MathF.PI / 12);
            b.Transform = Matrix4x4.Identity;
            // The ejection port and the slot the bolt handle turns in, on the right.
            b.Box(new Vector3(0.0166f, 0.004f, 0.033f), new Vector3(0.003f, 0.012f, 0.052f), Hole);
            b.Box(new Vector3(0.0166f, -0.004f, -0.06f), new Vector3(0.003f, 0.007f, 0.016f), Hole);
            // A rail for the scope mounts, slotted across.
            b.Box(new Vector3(0, 0.0195f, 0.03f), new Vector3(0.0145f, 0.005f, 0.2f), Matte);
            for (var i = 0; i < 9; i++) b.Box(new Vector3(0, 0.0228f, -0.06f + (i * 0.02f)), new Vector3(0.0155f, 0.0025f, 0.009f), Matte);
        }

        private static void Barrel(MeshBuilder b)
        {
            b.Place(Vector3.Zero);
            b.Lathe([new(0.147f, 0.0135f), new(0.26f, 0.0118f), new(0.66f, 0.0088f)], Blued, 12, MathF.PI / 12);
            b.Lathe([new(0.658f, 0.0115f), new(0.722f, 0.0115f)], Matte, 12, MathF.PI / 12);
            b.Place(new Vector3(0, 0, 0.7225f));
            b.Lathe([new(0, 0.0045f), new(0.0005f, 0.0045f)], Hole, 8);
            b.Transform = Matrix4x4.Identity;
            // Brake ports, two a side.
            foreach (var side in (float[])[-1f, 1f])
            {
                b.Box(new Vector3(side * 0.0112f, 0, 0.676f), new Vector3(0.002f, 0.009f, 0.01f), Hole);
                b.Box(new Vector3(side * 0.0112f, 0, 0.7f), new Vector3(0.002f, 0.009f, 0.01f), Hole);
            }
        }

        private static void Scope(MeshBuilder b)
        {
            var axis = new Vector3(0, ScopeY, 0);
            b.Place(axis);
            b.Lathe(
            [
                new(-0.165f, 0.0185f), new(-0.128f, 0.0195f), new(-0.118f, 0.017f), new(-0.1f, 0.0127f),
                new(0.165f, 0.0127f), new(0.215f, 0.0235f), new(0.29f, 0.0235f),
            ], Matte, 16);
            // The eyepiece's power ring.
            b.Lathe([new(-0.152f, 0.0198f), new(-0.136f, 0.0202f)], Blued, 16, MathF.PI / 16);
            // Mounting rings and their bases down to the rail.
            foreach (var z in (float[])[-0.05f, 0.11f])
            {
                b.Place(axis);
                b.Lathe([new(z - 0.009f, 0.0152f), new(z + 0.009f, 0.0152f)], Blued, 16, MathF.PI / 16);
                b.Transform = Matrix4x4.Identity;
                const float bottom = 0.021f, top = ScopeY - 0.012f;
                b.Box(new Vector3(0, (bottom + top) * 0.5f, z), new Vector3(0.017f, top - bottom, 0.016f), Blued);
            }
            // Elevation turret on top, windage on the right.
            b.Place(axis, MathUtil.Euler(-90, 0, 0));
            b.Lathe([new(0.008f, 0.0105f), new(0.026f, 0.0105f), new(0.026f, 0.0085f), new(0.029f, 0.0085f)], Blued, 12);
            b.Place(axis, MathUtil.Euler(0, 90, 0));
            b.Lathe([new(0.008f, 0.0095f), new(0.023f, 0.0095f)], Blued, 12);

            // The lenses: deep blue glass with a pale glint, coloured as they are since glass shows the sky.
            b.Unlit = true;
            b.Place(axis + new Vector3(0, 0, -0.1655f));
            b.Lathe([new(0, 0.0158f), new(0.0004f, 0.0158f)], new Color(0.10f, 0.14f, 0.30f), 16);
            b.Place(axis + new Vector3(-0.005f, 0.006f, -0.1662f));
            b.Lathe([new(0, 0.0042f), new(0.0002f, 0.0042f)], new Color(0.55f, 0.62f, 0.85f), 8);
            b.Place(axis + new Vector3(0, 0, 0.2902f));
            b.Lathe([new(0, 0.021f), new(0.0004f, 0.021f)], new Color(0.12f, 0.16f, 0.34f), 16);
            b.Unlit = false;
        }

        private static Mesh BuildBolt()
        {
            var b = Builder();
            // The body rides inside the receiver; its polished length shows when it is drawn back.
            b.Lathe([new(-0.076f, 0.0092f), new(0.1f, 0.0092f)], Polished, 10);
            // The shroud behind the receiver, and the cocking piece under it.
            b.Lathe([new(-0.11f, 0.0085f), new(-0.1f, 0.0122f), new(-0.077f, 0.0125f)], Blued, 12);
            b.Box(new Vector3(0, -0.009f, -0.1f), new Vector3(0.007f, 0.008f, 0.018f), Blued);
            // The handle sweeps out to the right and down, with a round knob.
            var root = new Vector3(0.009f, 0, -0.06f);
            var tip = new Vector3(0.058f, -0.022f, -0.072f);
            b.Place(root, MathUtil.LookRotation(tip - root));
            b.Lathe([new(0, 0.0042f), new((tip - root).Length(), 0.0036f)], Polished, 8);
            b.Transform = Matrix4x4.Identity;
            b.Ellipsoid(tip + new Vector3(0.003f, -0.002f, 0), new Vector3(0.0095f, 0.0095f, 0.0095f), Matte, 5, 8);
            return b.ToMesh("RifleBolt");
        }

        private static Mesh BuildMagazine()
        {
            var b = Builder();
            // Origin at the top of the magazine, where it seats in the stock.
            b.Box(new Vector3(0, -0.028f, 0), new Vector3(0.026f, 0.056f, 0.074f), Matte);
            b.Box(new Vector3(0, -0.058f, 0), new Vector3(0.029f, 0.005f, 0.079f), Blued);
            // The top cartridge, seen only while the magazine is out.
            b.Place(new Vector3(0, 0.004f, -0.03f));
            b.Lathe([new(0, 0.006f), new(0.05f, 0.0055f), new(0.058f, 0.004f), new(0.068f, 0.0015f), new(0.071f, 0)], Brass, 8);
            return b.ToMesh("RifleMagazine");
        }
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Art;

namespace SkyQuarry.Game.Tests.Art;

public class RifleArtTests
{
    [Fact]
    public void The_rifle_is_a_few_meshes_on_its_own_layer_with_its_spawn_points_in_place()
    {
        using var rifle = new Rifle();
        var (rig, eye, root) = (rifle.Rig, rifle.Eye, rifle.Root);
        Assert.Same(eye, root.Parent);
        Assert.Equal(RifleModel.RestPosition, root.LocalPosition);

        var renderers = rig.Root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(renderers.Select(r => r.GameObject).Append(rig.Root), o => Assert.Equal(Rifle.Layer, o.Layer));
        Assert.Equal(Rifle.Layer, rig.ShellSpawn.GameObject.Layer);
        Assert.Equal(Rifle.Layer, rig.MuzzlePoint.GameObject.Layer);
        Assert.InRange(renderers.Count, 1, 5);
        Assert.InRange(renderers.Sum(r => r.Mesh!.TriangleCount), 500, 3000);

        // In the eye's frame: cases are thrown to the right and up, and the muzzle leads everything,
        // ahead of the eye and low and right of the middle of the view.
        var throwDirection = Vector3.Transform(rig.ShellSpawn.Right, Quaternion.Inverse(eye.Rotation));
        Assert.True(throwDirection.X > 0.5f && throwDirection.Y > 0.2f, $"throw {throwDirection}");
        var muzzle = eye.InverseTransformPoint(rig.MuzzlePoint.Position);
        foreach (var r in renderers)
        {
            var far = eye.InverseTransformPoint(r.Transform.TransformPoint(r.Mesh!.Bounds.Max));
            Assert.True(far.Z <= muzzle.Z + 0.01f, $"{r.Name} reaches past the muzzle");
        }
        Assert.True(muzzle.Z > 0.5f && muzzle.X > 0 && muzzle.Y < 0, $"muzzle {muzzle}");

        // It starts at rest, breathing.
        Assert.True(rig.Animation.IsPlayingState(RifleModel.IdlePose));
    }

    [Theory]
    [InlineData("Idle", true, 2f, 5f)]
    [InlineData("Shoot", false, 0.2f, 0.3f)]
    [InlineData("Bolt", false, 0.8f, 1f)]
    [InlineData("Reload", false, 1.6f, 2f)]
    public void Every_pose_moves_the_parts_and_never_the_root(string pose, bool loops, float shortest, float longest)
    {
        using var rifle = new Rifle();
        var clip = rifle.Clip(pose);
        Assert.Equal(loops, clip.Loop);
        Assert.InRange(clip.Length, shortest, longest);

        // The game sways the root every physics step; no pose may write over that.
        var root = rifle.Root;
        var sway = new Vector3(0.11f, -0.13f, 0.42f);
        var lean = MathUtil.Euler(2, -4, 3);
        root.LocalPosition = sway;
        root.LocalRotation = lean;
        var rest = rifle.Pose();
        var targets = clip.Bind(root);
        Assert.All(targets, t => Assert.NotNull(t));
        Assert.DoesNotContain(root, targets);
        var moved = false;
        for (var f = 0f; f <= 1f; f += 0.05f)
        {
            rifle.Sample(pose, f);
            Assert.Equal(sway, root.LocalPosition);
            Assert.Equal(lean, root.LocalRotation);
            moved |= rifle.Pose() != rest;
        }
        Assert.True(moved, "the pose moves nothing");

        // A pose that ends leaves every part at rest, so the next one starts from there.
        rifle.Sample(pose, loops ? 0 : 1);
        rifle.Pose().AssertNear(rest);
    }

    [Fact]
    public void The_bolt_is_fully_back_at_a_third_of_its_cycle_and_closed_before_nine_tenths()
    {
        using var rifle = new Rifle();
        var bolt = rifle.Part("Bolt");
        var rest = bolt.LocalPosition.Z;
        float BackAt(float fraction)
        {
            rifle.Sample(RifleModel.BoltPose, fraction);
            return rest - bolt.LocalPosition.Z;
        }

        var travel = BackAt(0.35f);
        Assert.True(travel > 0.05f, $"the bolt is only {travel} m back");
        for (var f = 0f; f <= 1f; f += 0.01f) Assert.True(BackAt(f) <= travel + 1e-4f, $"further back at {f}");
        // Back for a while round the mark, since the case is thrown the moment the mark is passed.
        Assert.True(BackAt(0.3f) > travel * 0.8f && BackAt(0.4f) > travel * 0.8f);
        Assert.True(Quaternion.Dot(bolt.LocalRotation, Quaternion.Identity) < 0.95f, "the handle is not lifted");

        // Turned down and home again by 90%.
        Assert.True(BackAt(0.9f) < 1e-4f);
        Assert.True(Quaternion.Dot(bolt.LocalRotation, Quaternion.Identity) > 0.9999f, "the handle is not turned down");
    }

    [Fact]
    public void The_reload_takes_the_magazine_out_of_sight_and_is_done_by_four_fifths()
    {
        using var rifle = new Rifle();
        var magazine = rifle.Part("Magazine");
        var rest = rifle.Pose();

        // Below the bottom of a 60 degree view at some point: the old one leaves, a new one comes.
        var lowest = float.MaxValue;
        for (var f = 0f; f <= 0.8f; f += 0.02f)
        {
            rifle.Sample(RifleModel.ReloadPose, f);
            var p = rifle.Eye.InverseTransformPoint(magazine.Position);
            lowest = MathF.Min(lowest, p.Y / p.Z);
        }
        Assert.True(lowest < -MathF.Tan(30 * MathUtil.Deg2Rad), $"the magazine never leaves the view ({lowest})");

        rifle.Sample(RifleModel.ReloadPose, 0.8f);
        rifle.Pose().AssertNear(rest);
    }

    /// <summary>The rifle built under an eye object on a harness, posed by sampling its clips directly.</summary>
    private sealed class Rifle : IDisposable
    {
        public const int Layer = 9;

        private readonly Harness harness = new();

        public Rifle() => (Rig, Eye) = harness.Build(rt =>
        {
            var eye = rt.CreateObject("Eye");
            return (RifleModel.Build(rt, eye.Transform, Layer), eye.Transform);
        });

        public RifleRig Rig { get; }

        public Transform Eye { get; }

        public Transform Root => Rig.Root.Transform;

        public AnimationClip Clip(string pose) => Rig.Animation[pose]!.Clip;

        /// <summary>"Model", or a part under it.</summary>
        public Transform Part(string name)
        {
            var model = Root.Find("Model")!;
            return name == "Model" ? model : model.Find(name)!;
        }

        /// <summary>Poses the rifle at <paramref name="fraction"/> of <paramref name="pose"/>.</summary>
        public void Sample(string pose, float fraction)
        {
            var clip = Clip(pose);
            clip.Sample(clip.Bind(Root), fraction * clip.Length);
        }

        public PartPose Pose() => new(Part("Model"), Part("Bolt"), Part("Magazine"));

        public void Dispose() => harness.Dispose();
    }

    /// <summary>Where the moving parts are.</summary>
    private readonly record struct PartPose(Vector3 Model, Quaternion ModelTurn, Vector3 Bolt, Quaternion BoltTurn, Vector3 Magazine, Quaternion MagazineTurn)
    {
        public PartPose(Transform model, Transform bolt, Transform magazine)
            : this(model.LocalPosition, model.LocalRotation, bolt.LocalPosition, bolt.LocalRotation, magazine.LocalPosition, magazine.LocalRotation)
        {
        }

        public void AssertNear(PartPose rest)
        {
            Assert.True(Vector3.Distance(Model, rest.Model) < 1e-3f && Same(ModelTurn, rest.ModelTurn), $"the rifle is not back: {Model}");
            Assert.True(Vector3.Distance(Bolt, rest.Bolt) < 1e-4f && Same(BoltTurn, rest.BoltTurn), $"the bolt is open: {Bolt}");
            Assert.True(Vector3.Distance(Magazine, rest.Magazine) < 1e-4f && Same(MagazineTurn, rest.MagazineTurn), $"the magazine is out: {Magazine}");
        }

        private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
    }
}

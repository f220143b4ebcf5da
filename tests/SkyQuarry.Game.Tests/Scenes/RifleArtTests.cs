/*
 * Checks the rifle that RifleModel.Build makes: its meshes, layer, spawn points and four pose
 * clips. BuildRifle hangs it under a bare eye object with no screen loaded. The pose tests bind a
 * clip to the rifle's root once, then sample it at chosen times, so they do not depend on frames
 * being played. The nested Pose record captures where the moving parts are, and a later capture is
 * compared with one taken at rest.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Testing;
using SkyQuarry.Game.Scenes;

namespace SkyQuarry.Game.Tests.Scenes;

public class RifleArtTests
{
    private const int RifleLayer = 9;

    /// <summary>
    /// The caller owns the returned harness and must dispose it, which each test does with a using
    /// declaration right after the call.
    /// </summary>
    private static (Harness H, RifleRig Rig, Transform Eye) BuildRifle()
    {
        var h = new Harness();
        var (rig, eye) = h.Build(rt =>
        {
            var eye = rt.CreateObject("Eye");
            return (RifleModel.Build(rt, eye.Transform, RifleLayer), eye.Transform);
        });
        return (h, rig, eye);
    }

    [Fact]
    public void The_rifle_is_a_few_meshes_on_its_own_layer_with_its_spawn_points_in_place()
    {
        var (h, rig, eye) = BuildRifle();
        using var _ = h;
        var root = rig.Root.Transform;
        Assert.Same(eye, root.Parent);
        Assert.Equal(RifleModel.RestPosition, root.LocalPosition);

        Assert.All(rig.Root.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.GameObject).Append(rig.Root), o => Assert.Equal(RifleLayer, o.Layer));
        Assert.Equal(RifleLayer, rig.ShellSpawn.GameObject.Layer);
        Assert.Equal(RifleLayer, rig.MuzzlePoint.GameObject.Layer);
        var renderers = rig.Root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.InRange(renderers.Count, 1, 5);
        Assert.InRange(renderers.Sum(r => r.Mesh!.TriangleCount), 500, 3000);
        Assert.NotNull(root.Find("Model")?.Find("Bolt"));
        Assert.NotNull(root.Find("Model")?.Find("Magazine"));

        // In the eye's frame: cases are thrown to the right and up, and the muzzle leads everything,
        // ahead of the eye and low and right of the middle of the view.
        var throwDirection = Vector3.Transform(rig.ShellSpawn.Right, Quaternion.Inverse(eye.Rotation));
        Assert.True(throwDirection.X > 0.5f && throwDirection.Y > 0.2f, $"throw {throwDirection}");
        var muzzle = eye.InverseTransformPoint(rig.MuzzlePoint.Position);
        foreach (var r in renderers)
        {
            var (min, max) = r.Mesh!.Bounds;
            // The upper corner of the mesh's bounds stands for its forward end. The 0.01 lets a
            // mesh end level with the muzzle.
            var far = eye.InverseTransformPoint(r.Transform.TransformPoint(max));
            Assert.True(far.Z <= muzzle.Z + 0.01f, $"{r.Name} reaches past the muzzle");
        }
        // In this frame +Z is ahead, +X right and +Y up, so a low right muzzle has positive X and
        // negative Y.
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
        var (h, rig, _) = BuildRifle();
        using var _ = h;
        var state = rig.Animation[pose];
        Assert.NotNull(state);
        var clip = state.Clip;
        Assert.Equal(loops, clip.Loop);
        Assert.InRange(clip.Length, shortest, longest);

        // The game sways the root every physics step; no pose may write over that.
        var root = rig.Root.Transform;
        // Values unlike any rest position or turn, so a clip that wrote zero or the rest pose to
        // the root would be noticed.
        var sway = new Vector3(0.11f, -0.13f, 0.42f);
        var lean = MathUtil.Euler(2, -4, 3);
        root.LocalPosition = sway;
        root.LocalRotation = lean;
        // Captured before the first sample, while every part is still at rest.
        var rest = Pose.Of(root);
        var targets = clip.Bind(root);
        // A null target would mean that the clip animates a part the rifle does not have.
        Assert.All(targets, t => Assert.NotNull(t));
        Assert.DoesNotContain(root, targets);
        var model = root.Find("Model")!;
        var moved = false;
        // Twenty steps over the clip, for example 0.1 seconds apart for a two-second one. Summing
        // floats can overshoot the end slightly and skip the last step, so the end is sampled
        // separately below.
        for (var t = 0f; t <= clip.Length; t += clip.Length / 20)
        {
            clip.Sample(targets, t);
            Assert.Equal(sway, root.LocalPosition);
            Assert.Equal(lean, root.LocalRotation);
            // Accumulated over the samples because a pose may be at rest in some of them, such as
            // the first. Only the model's position counts, so a clip that moved just the bolt or
            // magazine would fail.
            moved |= model.LocalPosition != Vector3.Zero;
        }
        Assert.True(moved, "the pose moves nothing");

        // A pose that ends leaves every part at rest, so the next one starts from there.
        clip.Sample(targets, loops ? 0 : clip.Length);
        Pose.Of(root).AssertNear(rest);
    }

    [Fact]
    public void The_bolt_is_fully_back_at_a_third_of_its_cycle_and_closed_before_nine_tenths()
    {
        var (h, rig, _) = BuildRifle();
        using var _ = h;
        var clip = rig.Animation[RifleModel.BoltPose]!.Clip;
        var root = rig.Root.Transform;
        var bolt = root.Find("Model")!.Find("Bolt")!;
        var rest = bolt.LocalPosition.Z;
        var targets = clip.Bind(root);

        // Returns how far the bolt has moved towards -Z from rest, in metres. It samples the clip
        // as a side effect, so the bolt stays posed at the fraction asked for last.
        float BackAt(float fraction)
        {
            clip.Sample(targets, fraction * clip.Length);
            return rest - bolt.LocalPosition.Z;
        }
        var travel = BackAt(0.35f);
        Assert.True(travel > 0.05f, $"the bolt is only {travel} m back");
        // Searches the whole cycle for a point further back than at 0.35, with a tenth of a
        // millimetre allowed for rounding.
        for (var f = 0f; f <= 1f; f += 0.01f) Assert.True(BackAt(f) <= travel + 1e-4f, $"further back at {f}");
        // Back for a while around the mark, since the case is thrown the moment the mark is passed.
        Assert.True(BackAt(0.3f) > travel * 0.8f && BackAt(0.4f) > travel * 0.8f);

        // Lifted while it travels, turned down and home again by 90%.
        clip.Sample(targets, 0.35f * clip.Length);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Below 0.95 means a turn of more than about 36 degrees; above 0.9999 means less than
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(bolt.LocalRotation, Quaternion.Identity) < 0.95f, "the handle is not lifted");
        clip.Sample(targets, 0.9f * clip.Length);
        Assert.True(BackAt(0.9f) < 1e-4f);
        Assert.True(Quaternion.Dot(bolt.LocalRotation, Quaternion.Identity) > 0.9999f, "the handle is not turned down");
    }

    [Fact]
    public void The_reload_takes_the_magazine_out_of_sight_and_is_done_by_four_fifths()
    {
        var (h, rig, eye) = BuildRifle();
        using var _ = h;
        var clip = rig.Animation[RifleModel.ReloadPose]!.Clip;
        var root = rig.Root.Transform;
        var magazine = root.Find("Model")!.Find("Magazine")!;
        var rest = Pose.Of(root);
        var targets = clip.Bind(root);

        // Below the bottom of a 60 degree view at some point: the old one leaves, a new one comes.
        var lowest = float.MaxValue;
        for (var f = 0f; f <= 0.8f; f += 0.02f)
        {
            clip.Sample(targets, f * clip.Length);
            var p = eye.InverseTransformPoint(magazine.Position);
            // Height over distance is the tangent of the angle from the view axis. Half of 60
            // degrees is 30, whose tangent is about 0.577, so a magazine 0.5 ahead must drop more
            // than about 0.29 to leave the view.
            lowest = MathF.Min(lowest, p.Y / p.Z);
        }
        Assert.True(lowest < -MathF.Tan(30 * MathUtil.Deg2Rad), $"the magazine never leaves the view ({lowest})");

        clip.Sample(targets, 0.8f * clip.Length);
        Pose.Of(root).AssertNear(rest);
    }

    /// <summary>Where the moving parts are.</summary>
    private readonly record struct Pose(Vector3 Model, Quaternion ModelTurn, Vector3 Bolt, Quaternion BoltTurn, Vector3 Magazine, Quaternion MagazineTurn)
    {
        /// <summary>
        /// The vectors and quaternions are copied by value, so a captured pose stays fixed while
        /// later samples move the parts. A missing part throws here.
        /// </summary>
        public static Pose Of(Transform root)
        {
            var model = root.Find("Model")!;
            var bolt = model.Find("Bolt")!;
            var magazine = model.Find("Magazine")!;
            return new(model.LocalPosition, model.LocalRotation, bolt.LocalPosition, bolt.LocalRotation, magazine.LocalPosition, magazine.LocalRotation);
        }

        /// <summary>
        /// The whole rifle may be off by a millimetre, the bolt and magazine by only a tenth of
        /// that.
        /// </summary>
        public void AssertNear(Pose rest)
        {
            Assert.True(Vector3.Distance(Model, rest.Model) < 1e-3f && Same(ModelTurn, rest.ModelTurn), $"the rifle is not back: {Model}");
            Assert.True(Vector3.Distance(Bolt, rest.Bolt) < 1e-4f && Same(BoltTurn, rest.BoltTurn), $"the bolt is open: {Bolt}");
            Assert.True(Vector3.Distance(Magazine, rest.Magazine) < 1e-4f && Same(MagazineTurn, rest.MagazineTurn), $"the magazine is out: {Magazine}");
        }

        /// <summary>
        /// A quaternion and its negative describe the same rotation, so the sign of the dot product
        /// is dropped.
        /// </summary>
        private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
    }
}

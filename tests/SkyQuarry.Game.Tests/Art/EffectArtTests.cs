using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Art;

namespace SkyQuarry.Game.Tests.Art;

public class EffectArtTests
{
    [Fact]
    public void The_overlays_leave_the_middle_of_the_view_clear()
    {
        // Blood comes in from the edges and leaves the middle, where the player looks, clear.
        var blood = EffectArt.BloodOverlay;
        Assert.True(Coverage(blood, 0.35f, 0.65f, 0.35f, 0.65f) == 0, "blood over the middle");
        var border = (Coverage(blood, 0, 1, 0, 0.05f) + Coverage(blood, 0, 1, 0.95f, 1) + Coverage(blood, 0, 0.05f, 0, 1) + Coverage(blood, 0.95f, 1, 0, 1)) / 4;
        Assert.True(border > 0.5f, $"only {border:P0} of the edge is blood");
        var edge = blood.GetPixel(2, blood.Height / 2);
        Assert.True(edge.R > 3 * edge.G && edge.R > 3 * edge.B, $"the blood is {edge}");

        // The crosshair: a dot in the middle, a gap round it, arms beyond, nothing in the corners.
        var cross = EffectArt.Crosshair;
        var c = cross.Width / 2;
        Assert.True(cross.GetPixel(c, c).A > 0.9f && cross.GetPixel(c, c).R > 0.9f);
        Assert.True(cross.GetPixel(c, c - 5).A < 0.1f, "no gap between the dot and the arm");
        Assert.True(cross.GetPixel(c, c - 14).A > 0.9f && cross.GetPixel(c + 14, c).A > 0.9f, "no arms");
        Assert.True(cross.GetPixel(2, 2).A == 0 && cross.GetPixel(c + 12, c + 12).A == 0);

        // The muzzle flash: white hot in the middle, fading out before the corners of its card.
        var flash = EffectArt.MuzzleFlash;
        var hot = flash.GetPixel(flash.Width / 2, flash.Height / 2);
        Assert.True(hot.A > 0.95f && hot.B > 0.8f, $"the centre is {hot}");
        Assert.Equal(0f, Coverage(flash, 0, 0.1f, 0, 0.1f));
    }

    [Fact]
    public void The_knob_shows_its_ribs_and_a_pointer_straight_up()
    {
        var knob = EffectArt.ZoomKnob;
        var size = knob.Width;
        // Round the rim the ribs come and go.
        var changes = 0;
        var last = false;
        for (var i = 0; i <= 360; i++)
        {
            var (s, co) = MathF.SinCos(i * MathUtil.Deg2Rad);
            var inside = knob.GetPixel((int)((0.5f + (0.47f * co)) * size), (int)((0.5f - (0.47f * s)) * size)).A > 0.5f;
            if (i > 0 && inside != last) changes++;
            last = inside;
        }
        Assert.True(changes >= 20, $"{changes} rib edges");
        // The pointer mark stands out from the cap above the middle, not below it.
        var up = knob.GetPixel(size / 2, size / 4);
        var down = knob.GetPixel(size / 2, size * 3 / 4);
        Assert.True(up.R - up.B > 0.4f && MathF.Abs(down.R - down.B) < 0.1f, $"pointer {up}, below {down}");
    }

    [Fact]
    public void The_case_and_the_bullet_are_small_and_lie_along_their_z_axis()
    {
        foreach (var (mesh, length) in (ValueTuple<Mesh, float>[])[(EffectArt.ShellCase, 0.051f), (EffectArt.Bullet, 0.045f)])
        {
            var (min, max) = mesh.Bounds;
            var size = max - min;
            Assert.InRange(size.Z, length * 0.9f, length * 1.1f);
            Assert.True(size.X < size.Z / 3 && size.Y < size.Z / 3, $"{mesh.Name} is {size}");
            Assert.True(Vector3.Distance((min + max) / 2, Vector3.Zero) < 0.002f, $"{mesh.Name} is not centred");
        }
        // The bullet's point is forward: it is thinner at its front than at its back.
        var bullet = EffectArt.Bullet;
        static float Widest(Mesh m, Func<float, bool> where) => m.Vertices.Where(v => where(v.Z)).Max(v => new Vector2(v.X, v.Y).Length());
        Assert.True(Widest(bullet, z => z > 0.018f) < 0.5f * Widest(bullet, z => z < -0.01f));
        Assert.True(EffectArt.TracerColor.A is > 0.3f and < 1f, "the trail hides what is behind it, or is not there");
    }

    /// <summary>Share of the pixels in a part of the picture (fractions of its width and height) that are
    /// more than half opaque.</summary>
    private static float Coverage(Texture2D t, float x0, float x1, float y0, float y1)
    {
        int covered = 0, all = 0;
        for (var y = (int)(y0 * (t.Height - 1)); y <= (int)(y1 * (t.Height - 1)); y++)
        {
            for (var x = (int)(x0 * (t.Width - 1)); x <= (int)(x1 * (t.Width - 1)); x++)
            {
                all++;
                if (t.GetPixel(x, y).A > 0.5f) covered++;
            }
        }
        return covered / (float)all;
    }
}

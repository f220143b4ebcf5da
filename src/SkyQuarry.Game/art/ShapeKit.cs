using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Art;

/// <summary>Shapes for hand-held models that the mesh builder has no form for: bodies of revolution about the
/// z axis (barrels, scopes, cartridges) and bodies lofted through cross-sections (stocks, grips). Every face is
/// given the side it faces, so the builder winds it to be seen from outside.</summary>
internal static class ShapeKit
{
    /// <summary>A body of revolution about the z axis: <paramref name="profile"/> lists (z, radius) from back to
    /// front, z never decreasing; a radius of 0 closes the body in a point, and an end with a radius is capped.</summary>
    public static void Lathe(this MeshBuilder b, ReadOnlySpan<Vector2> profile, Color color, int segments = 12, float phase = 0f)
    {
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var (z0, r0) = (profile[i].X, profile[i].Y);
            var (z1, r1) = (profile[i + 1].X, profile[i + 1].Y);
            for (var s = 0; s < segments; s++)
            {
                var (sa, ca) = MathF.SinCos(phase + (2 * MathF.PI * s / segments));
                var (sb, cb) = MathF.SinCos(phase + (2 * MathF.PI * (s + 1) / segments));
                var mid = MathF.PI * (s + 0.5f) * 2 / segments;
                var (sm, cm) = MathF.SinCos(phase + mid);
                // Out from the axis along a band, forward or back across a step.
                var facing = (new Vector3(cm, sm, 0) * (z1 - z0)) - (Vector3.UnitZ * (r1 - r0));
                var a = new Vector3(ca * r0, sa * r0, z0);
                var bb = new Vector3(cb * r0, sb * r0, z0);
                var c = new Vector3(cb * r1, sb * r1, z1);
                var d = new Vector3(ca * r1, sa * r1, z1);
                b.Triangle(a, bb, c, facing, color);
                b.Triangle(a, c, d, facing, color);
            }
        }
        Cap(b, profile[0], -Vector3.UnitZ, color, segments, phase);
        Cap(b, profile[^1], Vector3.UnitZ, color, segments, phase);
    }

    private static void Cap(MeshBuilder b, Vector2 end, Vector3 facing, Color color, int segments, float phase)
    {
        if (end.Y <= 0) return;
        var centre = new Vector3(0, 0, end.X);
        for (var s = 0; s < segments; s++)
        {
            var (sa, ca) = MathF.SinCos(phase + (2 * MathF.PI * s / segments));
            var (sb, cb) = MathF.SinCos(phase + (2 * MathF.PI * (s + 1) / segments));
            b.Triangle(centre, new Vector3(ca * end.Y, sa * end.Y, end.X), new Vector3(cb * end.Y, sb * end.Y, end.X), facing, color);
        }
    }

    /// <summary>A body through cross-sections of the same number of corners, each a convex ring; the two end
    /// sections are capped.</summary>
    public static void Loft(this MeshBuilder b, ReadOnlySpan<Vector3[]> sections, Color color)
    {
        for (var i = 0; i + 1 < sections.Length; i++)
        {
            var p = sections[i];
            var q = sections[i + 1];
            var axis = (Centre(p) + Centre(q)) * 0.5f;
            for (var j = 0; j < p.Length; j++)
            {
                var k = (j + 1) % p.Length;
                var facing = ((p[j] + p[k] + q[j] + q[k]) * 0.25f) - axis;
                b.Quad(p[j], p[k], q[k], q[j], facing, color);
            }
        }
        var first = sections[0];
        var last = sections[^1];
        FanCap(b, first, Centre(first) - Centre(sections[1]), color);
        FanCap(b, last, Centre(last) - Centre(sections[^2]), color);
    }

    private static void FanCap(MeshBuilder b, Vector3[] ring, Vector3 facing, Color color)
    {
        var centre = Centre(ring);
        for (var j = 0; j < ring.Length; j++) b.Triangle(centre, ring[j], ring[(j + 1) % ring.Length], facing, color);
    }

    private static Vector3 Centre(Vector3[] ring)
    {
        var sum = Vector3.Zero;
        foreach (var v in ring) sum += v;
        return sum / ring.Length;
    }

    /// <summary>An eight-cornered section: a rectangle <paramref name="halfAcross"/> by <paramref name="halfUp"/>
    /// about <paramref name="centre"/> with its corners cut by <paramref name="chamfer"/>.</summary>
    public static Vector3[] Section(Vector3 centre, Vector3 across, Vector3 up, float halfAcross, float halfUp, float chamfer)
    {
        var cx = MathF.Min(chamfer, halfAcross * 0.9f);
        var cy = MathF.Min(chamfer, halfUp * 0.9f);
        Vector3 P(float x, float y) => centre + (across * x) + (up * y);
        return
        [
            P(halfAcross - cx, halfUp), P(halfAcross, halfUp - cy), P(halfAcross, -halfUp + cy), P(halfAcross - cx, -halfUp),
            P(-halfAcross + cx, -halfUp), P(-halfAcross, -halfUp + cy), P(-halfAcross, halfUp - cy), P(-halfAcross + cx, halfUp),
        ];
    }

    /// <summary>A section across the z axis at <paramref name="z"/>, from <paramref name="bottom"/> to
    /// <paramref name="top"/> in y.</summary>
    public static Vector3[] SectionAt(float z, float top, float bottom, float halfWidth, float chamfer) =>
        Section(new Vector3(0, (top + bottom) * 0.5f, z), Vector3.UnitX, Vector3.UnitY, halfWidth, (top - bottom) * 0.5f, chamfer);

    /// <summary>Puts what is added next at <paramref name="at"/>, turned by <paramref name="rotation"/>.</summary>
    public static void Place(this MeshBuilder b, Vector3 at, Quaternion? rotation = null) =>
        b.Transform = ExactMath.Multiply(Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity), Matrix4x4.CreateTranslation(at));
}

using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes in code. Each face gets its normal and a colour lit by the sun at build
/// time, so drawing costs no lighting work. Several shapes go into one builder so that static scenery
/// becomes a few large meshes instead of many small ones.
/// </summary>
/// <remarks>
/// Every shape comes out wound the way <see cref="Mesh.Indices"/> states: (b − a) × (c − a) points out of
/// the face, which in the world's left-handed axes is clockwise seen from outside. The renderer culls the
/// other side, so each shape settles its winding here, after <see cref="Transform"/>, rather than trusting
/// the order its corners were listed in.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];

    public MeshBuilder(Vector3? sunDirection = null, Color? sun = null, Color? ambient = null)
    {
        var defaults = new RenderSettings();
        SunDirection = Vector3.Normalize(sunDirection ?? defaults.SunDirection);
        Sun = sun ?? defaults.SunColor;
        Ambient = ambient ?? defaults.Ambient;
    }

    /// <summary>Shading off: colours are used as given (sky domes, glowing parts).</summary>
    public bool Unlit { get; set; }

    public Vector3 SunDirection { get; set; }

    public Color Sun { get; set; }

    public Color Ambient { get; set; }

    /// <summary>Transform applied to everything added after it is set.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    public Color Shade(Vector3 normal, Color baseColor)
    {
        if (Unlit) return baseColor;
        var d = MathF.Max(0, Vector3.Dot(Vector3.Normalize(normal), -SunDirection));
        return new Color(
            MathF.Min(1, baseColor.R * (Ambient.R + (Sun.R * d))),
            MathF.Min(1, baseColor.G * (Ambient.G + (Sun.G * d))),
            MathF.Min(1, baseColor.B * (Ambient.B + (Sun.B * d))),
            baseColor.A);
    }

    /// <summary>One triangle as its corners are given: it faces the side that (b − a) × (c − a) points to
    /// once <see cref="Transform"/> is applied (clockwise seen from that side).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = ExactMath.Transform(a, Transform);
        b = ExactMath.Transform(b, Transform);
        c = ExactMath.Transform(c, Transform);
        Add(a, b, c, color);
    }

    /// <summary>One triangle that faces <paramref name="facing"/> (a direction before <see cref="Transform"/>),
    /// whatever order its corners are given in.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        a = ExactMath.Transform(a, Transform);
        b = ExactMath.Transform(b, Transform);
        c = ExactMath.Transform(c, Transform);
        var outward = ExactMath.TransformNormal(facing, Transform);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Add(a, c, b, color);
        else Add(a, b, c, color);
    }

    /// <summary>A flat card seen from both sides (wings, leaves): one triangle facing each way.</summary>
    public void TwoSidedTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, b, color);
    }

    /// <summary>A triangle already in the builder's output space, wound as given.</summary>
    private void Add(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return;
        n = Vector3.Normalize(n);
        var shaded = Shade(n, color);
        var i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        for (var k = 0; k < 3; k++)
        {
            normals.Add(n);
            colors.Add(shaded);
        }
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
    }

    /// <summary>A planar quad, corners in order round its edge, wound as <see cref="Triangle(Vector3, Vector3, Vector3, Color)"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A planar quad that faces <paramref name="facing"/>, corners in order round its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        Triangle(a, b, c, facing, color);
        Triangle(a, c, d, facing, color);
    }

    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, Quaternion.Identity, color);

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), center, color);
        Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), center, color);
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), center, color);
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), center, color);
        Face(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), center, color);
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), center, color);
    }

    /// <summary>A planar quad of a closed shape, facing away from <paramref name="inside"/>.</summary>
    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        OutwardTriangle(a, b, c, inside, color);
        OutwardTriangle(a, c, d, inside, color);
    }

    /// <summary>An ellipsoid of <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, Color color, int rings = 6, int segments = 8) =>
        Ellipsoid(center, radii, Quaternion.Identity, color, rings, segments);

    public void Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, Color color, int rings = 6, int segments = 8)
    {
        Vector3 P(int ring, int seg)
        {
            var phi = MathF.PI * ring / rings;
            var theta = 2 * MathF.PI * seg / segments;
            var local = new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * radii.X, MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Sin(theta) * radii.Z);
            return center + Vector3.Transform(local, rotation);
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                OutwardTriangle(a, b, c, center, color);
                OutwardTriangle(a, c, d, center, color);
            }
        }
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip <paramref name="height"/> above;
    /// without <paramref name="capped"/> its base is left open, for a cone that stands in the ground or
    /// is only seen from above.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, Color color, int segments = 7, bool capped = true)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        var mid = baseCenter + new Vector3(0, height * 0.3f, 0);
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2 * MathF.PI * s / segments;
            var t1 = 2 * MathF.PI * (s + 1) / segments;
            var a = baseCenter + new Vector3(MathF.Cos(t0) * radius, 0, MathF.Sin(t0) * radius);
            var b = baseCenter + new Vector3(MathF.Cos(t1) * radius, 0, MathF.Sin(t1) * radius);
            OutwardTriangle(a, b, tip, mid, color);
            if (capped) OutwardTriangle(a, b, baseCenter, mid, color);
        }
    }

    /// <summary>An upright cylinder, open at the foot (it stands on something); without
    /// <paramref name="capped"/> its top is left open too, for a trunk that goes into a crown.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, Color color, int segments = 6, bool capped = true)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        var mid = baseCenter + new Vector3(0, height / 2, 0);
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2 * MathF.PI * s / segments;
            var t1 = 2 * MathF.PI * (s + 1) / segments;
            var o0 = new Vector3(MathF.Cos(t0) * radius, 0, MathF.Sin(t0) * radius);
            var o1 = new Vector3(MathF.Cos(t1) * radius, 0, MathF.Sin(t1) * radius);
            OutwardTriangle(baseCenter + o0, baseCenter + o1, top + o1, mid, color);
            OutwardTriangle(baseCenter + o0, top + o1, top + o0, mid, color);
            if (capped) OutwardTriangle(top + o0, top + o1, top, mid, color);
        }
    }

    /// <summary>A height field over a rectangle, <paramref name="cells"/> squares a side, each square
    /// coloured by <paramref name="color"/> at its centre.</summary>
    public void HeightField(Vector2 min, Vector2 max, int cells, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        var dx = (max.X - min.X) / cells;
        var dz = (max.Y - min.Y) / cells;
        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                var x0 = min.X + (i * dx);
                var z0 = min.Y + (j * dz);
                var x1 = x0 + dx;
                var z1 = z0 + dz;
                var a = new Vector3(x0, height(x0, z0), z0);
                var b = new Vector3(x1, height(x1, z0), z0);
                var c = new Vector3(x1, height(x1, z1), z1);
                var d = new Vector3(x0, height(x0, z1), z1);
                var cx = (x0 + x1) / 2;
                var cz = (z0 + z1) / 2;
                var col = color(cx, height(cx, cz), cz);
                Triangle(a, b, c, Vector3.UnitY, col);
                Triangle(a, c, d, Vector3.UnitY, col);
            }
        }
    }

    /// <summary>Adds another mesh's triangles with its own colours (or <paramref name="tint"/>), transformed;
    /// a mirroring transform keeps them facing out.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var saved = Transform;
        Transform = ExactMath.Multiply(transform, saved);
        var mirrored = Transform.GetDeterminant() < 0;
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            var ia = mesh.Indices[t];
            var ib = mesh.Indices[t + (mirrored ? 2 : 1)];
            var ic = mesh.Indices[t + (mirrored ? 1 : 2)];
            var col = tint ?? mesh.Colors?[ia] ?? Color.White;
            var a = ExactMath.Transform(mesh.Vertices[ia], Transform);
            var b = ExactMath.Transform(mesh.Vertices[ib], Transform);
            var c = ExactMath.Transform(mesh.Vertices[ic], Transform);
            // Colours are already shaded: copy them instead of lighting again.
            var i = vertices.Count;
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            for (var k = 0; k < 3; k++) normals.Add(n);
            colors.Add(col);
            colors.Add(tint ?? mesh.Colors?[ib] ?? col);
            colors.Add(tint ?? mesh.Colors?[ic] ?? col);
            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
        }
        Transform = saved;
    }

    private void OutwardTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var wa = ExactMath.Transform(a, Transform);
        var wb = ExactMath.Transform(b, Transform);
        var wc = ExactMath.Transform(c, Transform);
        var wi = ExactMath.Transform(inside, Transform);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (Vector3.Dot(n, ((wa + wb + wc) / 3) - wi) < 0) Add(wa, wc, wb, color);
        else Add(wa, wb, wc, color);
    }

    /// <summary>Leaves out every triangle added so far for which <paramref name="unseen"/> (given its corners
    /// and outward normal) is true, and returns how many went: faces that can never be seen still cost a
    /// software renderer their vertices and their setup.</summary>
    public int RemoveTriangles(Func<Vector3, Vector3, Vector3, Vector3, bool> unseen)
    {
        // Every triangle owns its three vertices, in order, so a triangle is a run of three entries.
        var kept = 0;
        for (var t = 0; t < vertices.Count; t += 3)
        {
            if (unseen(vertices[t], vertices[t + 1], vertices[t + 2], normals[t])) continue;
            for (var k = 0; k < 3; k++)
            {
                vertices[kept + k] = vertices[t + k];
                normals[kept + k] = normals[t + k];
                colors[kept + k] = colors[t + k];
            }
            kept += 3;
        }
        var removed = (vertices.Count - kept) / 3;
        vertices.RemoveRange(kept, vertices.Count - kept);
        normals.RemoveRange(kept, normals.Count - kept);
        colors.RemoveRange(kept, colors.Count - kept);
        indices.RemoveRange(kept, indices.Count - kept);
        return removed;
    }

    /// <summary>True when a face turns its back on every point of the box from <paramref name="min"/> to
    /// <paramref name="max"/>: seen from anywhere in it, the face is culled as a back face.</summary>
    public static bool FacesAwayFrom(Vector3 a, Vector3 normal, Vector3 min, Vector3 max)
    {
        // The corner of the box that lies furthest along the normal sees the face best.
        var best = new Vector3(normal.X > 0 ? max.X : min.X, normal.Y > 0 ? max.Y : min.Y, normal.Z > 0 ? max.Z : min.Z);
        return Vector3.Dot(normal, best - a) < 0;
    }

    /// <summary>The shapes added so far as one mesh (at most <see cref="Mesh.MaxVertices"/> vertices).</summary>
    public Mesh ToMesh(string name = "")
    {
        if (vertices.Count > Mesh.MaxVertices) throw new InvalidOperationException($"Mesh {name} has {vertices.Count} vertices; use ToMeshes.");
        return new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colors], Indices = [.. indices] };
    }

    /// <summary>The shapes added so far, split into meshes small enough to draw.</summary>
    public List<Mesh> ToMeshes(string name = "")
    {
        var list = new List<Mesh>();
        const int perMesh = Mesh.MaxVertices / 3 * 3;
        for (var start = 0; start < vertices.Count; start += perMesh)
        {
            var count = Math.Min(perMesh, vertices.Count - start);
            var idx = new int[count];
            for (var i = 0; i < count; i++) idx[i] = i;
            list.Add(new Mesh
            {
                Name = $"{name}#{list.Count}",
                Vertices = vertices.GetRange(start, count).ToArray(),
                Normals = normals.GetRange(start, count).ToArray(),
                Colors = colors.GetRange(start, count).ToArray(),
                Indices = idx,
            });
        }
        return list;
    }
}

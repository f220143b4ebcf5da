/*
 * Checks the geometry that MeshBuilder produces by reading back the finished mesh. Each test adds
 * shapes to a builder, calls ToMesh, and walks the index array three entries at a time. The cross
 * product of two triangle edges gives the side a face shows, which is then compared with a known
 * outward point, a given direction or a view region. Winding and stored normals are separate data,
 * so some tests look at both.
 */
using System.Numerics;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row names a case of the switch in the test below and says whether x is mirrored. A name
    /// without its own case falls through to the default, which is how "appended" is reached.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "box", false }, { "box", true },
        { "turned box", false }, { "turned box", true },
        { "ellipsoid", false }, { "ellipsoid", true },
        { "cone", false }, { "cone", true },
        { "open cone", false },
        { "cylinder", false }, { "cylinder", true },
        { "appended", false }, { "appended", true },
    };

    /// <summary>The renderer draws one side of a triangle only, so every face of a closed shape must turn its
    /// outer side out, also when the builder's transform mirrors it.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_closed_shape_points_away_from_its_middle(string shape, bool mirrored)
    {
        var b = new MeshBuilder { Unlit = true };
        // A negative x scale makes the determinant negative, which reverses the winding of every
        // triangle unless the builder swaps corners back. The uneven scale and the offset also
        // show up code that treats normals or positions as untransformed.
        var transform = Matrix4x4.CreateScale(mirrored ? -2f : 2f, 1.5f, 1f) * Matrix4x4.CreateTranslation(5, 1, -3);
        b.Transform = transform;
        // A point inside the shape, in the shape's own space. The origin serves for shapes centred
        // there; the cone and cylinder stand on it, so their cases move the point up the axis.
        var middle = Vector3.Zero;
        switch (shape)
        {
            case "box":
                b.Box(Vector3.Zero, new Vector3(1, 2, 3), Color.White);
                break;
            case "turned box":
                b.Box(Vector3.Zero, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f), Color.White);
                break;
            case "ellipsoid":
                b.Ellipsoid(Vector3.Zero, new Vector3(1.2f, 0.6f, 1f), Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, 0.3f), Color.White, 4, 7);
                break;
            case "cone":
                b.Cone(Vector3.Zero, 1f, 3f, Color.White, 5);
                middle = new Vector3(0, 0.5f, 0);
                break;
            case "open cone":
                b.Cone(Vector3.Zero, 1f, 3f, Color.White, 3, capped: false);
                middle = new Vector3(0, 0.5f, 0);
                break;
            case "cylinder":
                b.Cylinder(Vector3.Zero, 1f, 3f, Color.White, 5);
                middle = new Vector3(0, 1.5f, 0);
                break;
            default:
                var source = new MeshBuilder { Unlit = true };
                source.Box(Vector3.Zero, Vector3.One, Color.White);
                // The builder's own transform is cleared so that the scaling and mirroring come
                // from Append's argument alone.
                b.Transform = Matrix4x4.Identity;
                b.Append(source.ToMesh(), transform);
                break;
        }
        var mesh = b.ToMesh();
        // The reference point goes through the same transform as the shape, so it stays inside:
        // the cylinder's (0, 1.5, 0) becomes (5, 3.25, -3).
        var center = Vector3.Transform(middle, transform);

        Assert.NotEmpty(mesh.Indices);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (p, q, r) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // Positive when the face normal points the same way as the line from the inner point
            // to the triangle's centroid. This holds for convex shapes only. A triangle with no
            // area gives zero and fails too.
            var outward = Vector3.Dot(Vector3.Cross(q - p, r - p), ((p + q + r) / 3) - center);
            Assert.True(outward > 0, $"{shape}: triangle {t / 3} faces in");
        }
    }

    [Fact]
    public void Faces_given_a_direction_look_that_way_whatever_order_their_corners_come_in()
    {
        var b = new MeshBuilder { Unlit = true };
        b.HeightField(new Vector2(-10, -10), new Vector2(10, 10), 6, (x, z) => MathF.Sin(x) * z * 0.3f, (_, _, _) => Color.White);
        b.Triangle(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), Vector3.UnitY, Color.White);
        // The same corners as the triangle before, in the opposite order. Taken as given, their
        // cross product is (0,-1,0), so the builder has to reorder them to honour the UnitY
        // direction.
        b.Triangle(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), Vector3.UnitY, Color.White);
        b.Quad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), Vector3.UnitY, Color.White);
        var mesh = b.ToMesh();

        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (p, q, r) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Cross(q - p, r - p).Y > 0, $"triangle {t / 3} faces down");
            // The winding decides which side is drawn and the normal is stored apart from it, so a
            // correct winding does not prove this one.
            Assert.True(mesh.Normals![mesh.Indices[t]].Y > 0);
        }
    }

    [Fact]
    public void A_two_sided_card_has_one_face_each_way()
    {
        var b = new MeshBuilder { Unlit = true };
        b.TwoSidedTriangle(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), Color.White);
        var mesh = b.ToMesh();

        Assert.Equal(2, mesh.TriangleCount);
        // Index 0 starts the first triangle and index 3 the second, so this compares the normals
        // of the two faces.
        Assert.Equal(-mesh.Normals![mesh.Indices[0]], mesh.Normals[mesh.Indices[3]]);
    }

    /// <summary>Faces that turn their back on every point a view can be from go; a face that any of those
    /// points can see stays, however little of the region sees it.</summary>
    [Fact]
    public void Faces_turned_away_from_the_whole_view_region_are_removed_and_no_others()
    {
        var b = new MeshBuilder { Unlit = true };
        b.Box(new Vector3(0, 0, 100), new Vector3(2, 2, 2), Color.White);
        // Its far side, and the near side of a box behind the region's back edge, seen only from that edge.
        b.Box(new Vector3(0, 0, -21), new Vector3(2, 2, 2), Color.White);
        var (min, max) = (new Vector3(-10, -10, -20), new Vector3(10, 10, 10));

        var removed = b.RemoveTriangles((a, _, _, n) => MeshBuilder.FacesAwayFrom(a, n, min, max));

        var mesh = b.ToMesh();
        // Two boxes make 24 triangles. The far one loses its +z side and the one behind the region
        // its -z side, two triangles each, which leaves 20. The other sides can be seen from some
        // point of the region.
        Assert.Equal(4, removed);
        Assert.Equal(20, mesh.TriangleCount);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            // The normal is worked out again from the winding, so the check does not lean on the
            // one handed to the predicate. Only its sign matters, so it is not normalised.
            var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            // The far box keeps no face pointing away (+z); the near one none pointing back at it (-z).
            Assert.False(a.Z > 50 ? n.Z > 0 : n.Z < 0);
        }
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Landscape;

/// <summary>
/// Lays a height function out as square cells of a quadtree, each as coarse as its distance from the
/// viewpoint allows: software rendering pays for every triangle in view, and a cell far off covers a few
/// pixels. Within the sizes that the distance allows, a cell is split further where the land bends more
/// than it could show (the quarry's benches, ridges, the lake shore) and stays whole where it is even.
/// A cell that borders smaller ones takes their corners on its edges into a fan round its centre, so no
/// crack opens between the two.
/// </summary>
internal sealed class GroundCells
{
    private readonly Func<float, float, float> height;
    private readonly Vector2 origin;
    private readonly (int X, int Z) tiles;
    private readonly float tileSize;
    private readonly float smallest;
    private readonly List<(Vector2 Min, float Size)> leaves = [];
    private readonly HashSet<(int, int)> corners = [];

    /// <param name="origin">Lowest corner (x, z) of the area.</param>
    /// <param name="tiles">Number of root tiles along x and z.</param>
    /// <param name="tileSize">Side of a root tile; a power of two times <paramref name="smallest"/>.</param>
    /// <param name="smallest">Side of the smallest cell.</param>
    public GroundCells(Func<float, float, float> height, Vector2 origin, (int X, int Z) tiles, float tileSize, float smallest)
    {
        this.height = height;
        this.origin = origin;
        this.tiles = tiles;
        this.tileSize = tileSize;
        this.smallest = smallest;
    }

    /// <summary>Where the viewer stands (x, z): cells are sized by their distance from it.</summary>
    public Vector2 Viewpoint { get; init; }

    /// <summary>Largest cell side per unit of distance.</summary>
    public float CoarsestPerDistance { get; init; } = 0.1f;

    /// <summary>Smallest cell side per unit of distance, however much the land bends there.</summary>
    public float FinestPerDistance { get; init; } = 0.015f;

    /// <summary>Height error, per unit of distance, that a cell may make against the land it stands for.</summary>
    public float ErrorPerDistance { get; init; } = 0.006f;

    public int CellCount => leaves.Count;

    /// <summary>Splits the area into cells; call before <see cref="Build"/>.</summary>
    public void Layout()
    {
        leaves.Clear();
        corners.Clear();
        for (var i = 0; i < tiles.X; i++)
        {
            for (var j = 0; j < tiles.Z; j++) Split(origin + (new Vector2(i, j) * tileSize), tileSize);
        }
        foreach (var (min, size) in leaves)
        {
            corners.Add(Key(min.X, min.Y));
            corners.Add(Key(min.X + size, min.Y));
            corners.Add(Key(min.X + size, min.Y + size));
            corners.Add(Key(min.X, min.Y + size));
        }
    }

    private void Split(Vector2 min, float size)
    {
        if (size > smallest * 1.5f && ShouldSplit(min, size))
        {
            var half = size / 2;
            Split(min, half);
            Split(min + new Vector2(half, 0), half);
            Split(min + new Vector2(0, half), half);
            Split(min + new Vector2(half, half), half);
            return;
        }
        leaves.Add((min, size));
    }

    private bool ShouldSplit(Vector2 min, float size)
    {
        var nearest = Vector2.Clamp(Viewpoint, min, min + new Vector2(size));
        var distance = MathF.Max(1f, Vector2.Distance(nearest, Viewpoint));
        if (size > CoarsestPerDistance * distance) return true;
        if (size / 2 < FinestPerDistance * distance) return false;
        return HeightError(min, size) > ErrorPerDistance * distance;
    }

    /// <summary>How far the land strays from the flat cell over its corners, at its centre and edge midpoints.</summary>
    private float HeightError(Vector2 min, float size)
    {
        float x0 = min.X, z0 = min.Y, x1 = min.X + size, z1 = min.Y + size;
        float h00 = height(x0, z0), h10 = height(x1, z0), h11 = height(x1, z1), h01 = height(x0, z1);
        float xm = (x0 + x1) / 2, zm = (z0 + z1) / 2;
        var error = MathF.Abs(height(xm, zm) - ((h00 + h10 + h11 + h01) / 4));
        error = MathF.Max(error, MathF.Abs(height(xm, z0) - ((h00 + h10) / 2)));
        error = MathF.Max(error, MathF.Abs(height(x1, zm) - ((h10 + h11) / 2)));
        error = MathF.Max(error, MathF.Abs(height(xm, z1) - ((h01 + h11) / 2)));
        return MathF.Max(error, MathF.Abs(height(x0, zm) - ((h00 + h01) / 2)));
    }

    /// <summary>Adds every cell's triangles, facing up, coloured by <paramref name="color"/> at the cell's
    /// centre: the half towards the low corner in that colour, the other a shade darker, which reads as
    /// texture up close.</summary>
    public void Build(MeshBuilder b, Func<float, float, Color> color)
    {
        var rim = new List<Vector3>();
        foreach (var (min, size) in leaves)
        {
            float x0 = min.X, z0 = min.Y, x1 = min.X + size, z1 = min.Y + size;
            var c = color((x0 + x1) / 2, (z0 + z1) / 2);
            var dark = c * 0.96f;
            rim.Clear();
            // Round the cell's edge, each edge from its start corner up to (not including) the next corner.
            Edge(rim, x0, z0, 1, 0, size);
            Edge(rim, x1, z0, 0, 1, size);
            var right = rim.Count;
            Edge(rim, x1, z1, -1, 0, size);
            Edge(rim, x0, z1, 0, -1, size);
            if (rim.Count == 4)
            {
                b.Triangle(rim[0], rim[1], rim[2], Vector3.UnitY, c);
                b.Triangle(rim[0], rim[2], rim[3], Vector3.UnitY, dark);
                continue;
            }
            var xm = (x0 + x1) / 2;
            var zm = (z0 + z1) / 2;
            var center = new Vector3(xm, height(xm, zm), zm);
            for (var k = 0; k < rim.Count; k++)
            {
                b.Triangle(center, rim[k], rim[(k + 1) % rim.Count], Vector3.UnitY, k < right ? c : dark);
            }
        }
    }

    /// <summary>The corner at (x, z) and every corner of a neighbouring cell along the edge from it.</summary>
    private void Edge(List<Vector3> rim, float x, float z, int dx, int dz, float size)
    {
        rim.Add(new Vector3(x, height(x, z), z));
        var steps = (int)MathF.Round(size / smallest);
        for (var s = 1; s < steps; s++)
        {
            var px = x + (dx * s * smallest);
            var pz = z + (dz * s * smallest);
            if (corners.Contains(Key(px, pz))) rim.Add(new Vector3(px, height(px, pz), pz));
        }
    }

    private (int, int) Key(float x, float z) => ((int)MathF.Round((x - origin.X) / smallest), (int)MathF.Round((z - origin.Y) / smallest));
}

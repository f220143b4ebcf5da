using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Landscape;

/// <summary>
/// The place the player looks over: the sky, and a valley of fields with a lake and a quarried hill between
/// wooded ridges, under far mountains. Everything is static, so it is merged at build into a handful of
/// vertex-coloured meshes (one draw call each): the ground here, what stands on it in <see cref="Scenery"/>,
/// made once a process (<see cref="LandscapeGeometry"/>).
/// </summary>
internal static class LandscapeScene
{
    // The layout never changes from run to run, and must not draw from the game's own random source.
    public const int LayoutSeed = 20240611;

    private static readonly Color Grass = new(0.38f, 0.56f, 0.23f);
    private static readonly Color[] FieldColors =
    [
        new(0.42f, 0.60f, 0.25f),
        new(0.78f, 0.69f, 0.36f),
        new(0.30f, 0.48f, 0.20f),
        new(0.52f, 0.66f, 0.30f),
        new(0.55f, 0.42f, 0.27f),
        new(0.70f, 0.72f, 0.38f),
    ];

    public static void Build(Runtime rt)
    {
        Light(rt.RenderSettings);
        var geometry = LandscapeGeometry.Shared;

        var ground = rt.CreateObject("Ground");
        // Bullets stop on the ground, and an ordinary bird that touches it (falling, or flying into a
        // hillside out of view) is gone.
        ground.Tag = "scene";
        ground.AddComponent<MeshCollider>().Mesh = geometry.Collision;
        ground.AddComponent<BirdRemover>();
        AddMeshes(rt, ground, "GroundMesh", geometry.Ground);

        var scenery = rt.CreateObject("Scenery");
        AddMeshes(rt, scenery, "SceneryMesh", geometry.Scenery);
    }

    /// <summary>The sky, the fog and the sun the landscape is drawn and its meshes are lit with.</summary>
    public static void Light(RenderSettings sky)
    {
        sky.SkyTop = new Color(0.27f, 0.50f, 0.84f);
        sky.SkyHorizon = new Color(0.80f, 0.87f, 0.95f);
        sky.FogColor = new Color(0.76f, 0.83f, 0.91f);
        sky.FogStart = 350f;
        sky.FogEnd = 2900f;
        sky.SunDirection = Vector3.Normalize(new Vector3(-0.25f, -0.75f, 0.6f));
        sky.SunColor = new Color(1f, 0.95f, 0.85f);
        sky.Ambient = new Color(0.46f, 0.50f, 0.58f);
    }

    private static void AddMeshes(Runtime rt, GameObject parent, string name, IReadOnlyList<Mesh> meshes)
    {
        for (var i = 0; i < meshes.Count; i++)
        {
            var o = rt.CreateObject($"{name}{i}", parent.Transform);
            o.AddComponent<MeshRenderer>().Mesh = meshes[i];
        }
    }

    /// <summary>Where the landscape can be seen from: the player's eye, and the action camera trailing a
    /// bullet out to a bird anywhere in the flyway, with room round it for the camera's offsets.</summary>
    public static readonly (Vector3 Min, Vector3 Max) Views = (new Vector3(-860f, -6f, -40f), new Vector3(760f, 90f, Terrain.FlywayFar + 40f));

    public static MeshBuilder Builder(RenderSettings sky) => new(sky.SunDirection, sky.SunColor, sky.Ambient);

    /// <summary>Leaves out the faces no view can show: those turned away from everywhere a view can be
    /// from, and those under the ground.</summary>
    public static void RemoveUnseen(MeshBuilder b) => b.RemoveTriangles((p, q, r, normal) =>
        MeshBuilder.FacesAwayFrom(p, normal, Views.Min, Views.Max) || Buried(p, q, r));

    /// <summary>Under the land at its corners, its middle and the middles of its edges: a large face (the
    /// lake) can have its corners in the banks and still show.</summary>
    private static bool Buried(Vector3 p, Vector3 q, Vector3 r) =>
        Buried(p) && Buried(q) && Buried(r) && Buried((p + q + r) / 3f) && Buried((p + q) / 2f) && Buried((q + r) / 2f) && Buried((r + p) / 2f);

    // With room for the ground's cells, which cut a little below the land between their corners.
    private static bool Buried(Vector3 p) => p.Y < Terrain.Height(p.X, p.Z) - 0.25f;

    // ----- Ground -----

    /// <summary>The ground from just behind the player to the foot of the mountains, across the whole
    /// width the view can reach, in cells sized by their distance from the player (whose eye is low, so
    /// the nearest cells fill much of the view).</summary>
    public static List<Mesh> GroundMeshes(RenderSettings sky)
    {
        // The player stands a third of the way into a root tile, across and along. At a whole or half way
        // point every level of the tree would put a cell edge under the eye, and that one edge, running
        // from the feet to the horizon straight ahead, reads as a seam down the middle of the view; a third
        // is never an edge at any level, so the edges nearest the eye fall to either side by turns.
        const float tile = 256f;
        // A row of tiles behind the player too: turned to the side, the view reaches behind the shoulder.
        var origin = new Vector2(-(8 + (1f / 3f)) * tile, -(1 + (1f / 3f)) * tile);
        var cells = new GroundCells(Terrain.Height, origin, (17, 9), tile, 1f);
        cells.Layout();
        var b = Builder(sky);
        var random = new Random(LayoutSeed);
        cells.Build(b, (x, z) => GroundColor(x, z, random));
        RemoveUnseen(b);
        return b.ToMeshes("Ground");
    }

    private static Color GroundColor(float x, float z, Random random)
    {
        var h = Terrain.Height(x, z);
        var jitter = 0.94f + ((float)random.NextDouble() * 0.1f);
        var face = Terrain.QuarryFace(x, z, out var bench);
        if (face > 0.35f)
        {
            // Cut stone, banded bench by bench.
            var stone = bench % 2 == 0 ? new Color(0.80f, 0.72f, 0.56f) : new Color(0.66f, 0.63f, 0.58f);
            return stone * jitter;
        }
        if (h < Terrain.WaterLevel + 1.2f) return new Color(0.62f, 0.57f, 0.42f) * jitter; // shore and lake bed
        if (Terrain.TrackDistance(x, z) < 4.5f) return new Color(0.60f, 0.50f, 0.34f) * jitter;
        var slope = Terrain.Slope(x, z);
        Color baseColor;
        if (MathF.Abs(x) < 520f && z > 120f && z < 900f && h < 25f)
        {
            // Farmland on the valley floor: a patchwork of fields.
            var fx = (int)MathF.Floor((x + 1000f) / 70f);
            var fz = (int)MathF.Floor(z / 48f);
            var pick = (int)((uint)((fx * 73856093) ^ (fz * 19349663)) % (uint)FieldColors.Length);
            baseColor = FieldColors[pick];
        }
        else if (h > 95f)
        {
            baseColor = Color.Lerp(new Color(0.28f, 0.42f, 0.22f), new Color(0.50f, 0.50f, 0.46f), Terrain.Smooth(95f, 150f, h));
        }
        else
        {
            // Meadow: dry and lush patches over the rise of the land.
            baseColor = Color.Lerp(Grass, new Color(0.26f, 0.42f, 0.19f), Terrain.Smooth(10f, 60f, h));
            baseColor = Color.Lerp(baseColor, new Color(0.60f, 0.62f, 0.30f), Terrain.Smooth(0.2f, 0.7f, Terrain.Noise(x * 0.018f, z * 0.018f)) * 0.7f);
            baseColor = Color.Lerp(baseColor, new Color(0.24f, 0.44f, 0.17f), Terrain.Smooth(0.1f, 0.6f, Terrain.Noise((x * 0.05f) + 17f, z * 0.05f)) * 0.5f);
        }
        if (slope > 0.55f) baseColor = Color.Lerp(baseColor, new Color(0.48f, 0.45f, 0.40f), Terrain.Smooth(0.55f, 1.1f, slope));
        return baseColor * jitter;
    }

    /// <summary>A coarse copy of the ground for ray casts and contacts: the same heights, far fewer faces.</summary>
    public static Mesh CollisionGround()
    {
        const int cellsX = 60, cellsZ = 40;
        const float minX = -900f, maxX = 900f, minZ = -60f, maxZ = 1300f;
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (var j = 0; j <= cellsZ; j++)
        {
            for (var i = 0; i <= cellsX; i++)
            {
                var x = minX + ((maxX - minX) * i / cellsX);
                var z = minZ + ((maxZ - minZ) * j / cellsZ);
                vertices[(j * (cellsX + 1)) + i] = new Vector3(x, Terrain.Height(x, z), z);
            }
        }
        var indices = new int[cellsX * cellsZ * 6];
        var k = 0;
        for (var j = 0; j < cellsZ; j++)
        {
            for (var i = 0; i < cellsX; i++)
            {
                var a = (j * (cellsX + 1)) + i;
                var b = a + 1;
                var d = a + cellsX + 1;
                var c = d + 1;
                // Faces up: the outer side is the solid one.
                indices[k++] = a; indices[k++] = d; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
            }
        }
        return new Mesh { Name = "GroundCollision", Vertices = vertices, Indices = indices };
    }
}

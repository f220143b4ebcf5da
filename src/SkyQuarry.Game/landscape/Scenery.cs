using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Landscape;

/// <summary>Everything on and over the land that does not move: far mountains, the lake, woods, rocks,
/// grass and bushes near the player, farm houses and clouds, merged into as few meshes as fit.</summary>
internal static class Scenery
{
    /// <summary>Distance ahead out to which grass tufts and flowers grow: beyond it they are a pixel or two.</summary>
    private const float SmallCoverReach = 70f;

    public static List<Mesh> Meshes(RenderSettings sky, int seed)
    {
        var b = LandscapeScene.Builder(sky);
        var random = new Random(seed);
        Mountains(b, random);
        Lake(b);
        Woods(b, random);
        Rocks(b, random);
        GroundCover(b, random);
        Houses(b);
        Clouds(b, random);
        LandscapeScene.RemoveUnseen(b);
        return b.ToMeshes("Scenery");
    }

    private static void Mountains(MeshBuilder b, Random random)
    {
        const int segments = 64;
        const float fromX = -2000f, toX = 2000f;
        var rock = new Color(0.44f, 0.52f, 0.64f);
        var snow = new Color(0.94f, 0.96f, 1f);
        float Ridge(float x) => 250f + (110f * MathF.Sin((x * 0.0021f) + 0.5f)) + (70f * MathF.Sin((x * 0.0063f) + 2f)) + (40f * MathF.Abs(MathF.Sin(x * 0.017f)));
        // Rows from the foot to the crest and down the far side: (depth, fraction of the crest height).
        (float Z, float F)[] rows = [(1800f, 0.15f), (1950f, 0.62f), (2030f, 0.86f), (2080f, 1f), (2300f, 0.2f)];
        var jag = new float[segments + 1];
        for (var i = 0; i <= segments; i++) jag[i] = (float)((random.NextDouble() - 0.5) * 60.0);
        for (var i = 0; i < segments; i++)
        {
            var x0 = fromX + ((toX - fromX) * i / segments);
            var x1 = fromX + ((toX - fromX) * (i + 1) / segments);
            var r0 = Ridge(x0) + jag[i];
            var r1 = Ridge(x1) + jag[i + 1];
            for (var k = 0; k + 1 < rows.Length; k++)
            {
                var a = new Vector3(x0, r0 * rows[k].F, rows[k].Z);
                var bb = new Vector3(x1, r1 * rows[k].F, rows[k].Z);
                var c = new Vector3(x1, r1 * rows[k + 1].F, rows[k + 1].Z);
                var d = new Vector3(x0, r0 * rows[k + 1].F, rows[k + 1].Z);
                var top = MathF.Max(MathF.Max(a.Y, bb.Y), MathF.Max(c.Y, d.Y));
                var color = top > 300f && k >= 2 ? snow : Color.Lerp(rock, new Color(0.36f, 0.46f, 0.40f), k == 0 ? 0.6f : 0f);
                b.Triangle(a, bb, c, Vector3.UnitY, color);
                b.Triangle(a, c, d, Vector3.UnitY, color);
            }
        }
    }

    private static void Lake(MeshBuilder b)
    {
        var (cx, cz) = Terrain.LakeCenter;
        var water = new Color(0.30f, 0.52f, 0.70f);
        // One sheet at the water level; the banks rise through it.
        var saved = b.Ambient;
        b.Ambient = new Color(0.75f, 0.80f, 0.85f);
        b.Quad(new Vector3(cx - 190f, Terrain.WaterLevel, cz - 110f), new Vector3(cx - 190f, Terrain.WaterLevel, cz + 110f),
            new Vector3(cx + 190f, Terrain.WaterLevel, cz + 110f), new Vector3(cx + 190f, Terrain.WaterLevel, cz - 110f), Vector3.UnitY, water);
        b.Ambient = saved;
    }

    private static void Woods(MeshBuilder b, Random random)
    {
        var placed = 0;
        for (var attempt = 0; attempt < 6000 && placed < 520; attempt++)
        {
            var x = (float)((random.NextDouble() * 2400.0) - 1200.0);
            var z = (float)((random.NextDouble() * 1350.0) + 20.0);
            if (!TreeFits(x, z, random)) continue;
            var y = Terrain.Height(x, z);
            var size = 0.8f + ((float)random.NextDouble() * 0.8f);
            var detail = TreeDetail(x, z);
            if (random.NextDouble() < 0.6) Conifer(b, new Vector3(x, y - 0.3f, z), size, detail, random);
            else Broadleaf(b, new Vector3(x, y - 0.3f, z), size, detail, random);
            placed++;
        }
        // A few big trees near the player frame the view at its sides, short of the flyway or beyond it.
        (float X, float Z, float S)[] framing = [(-42f, 38f, 1.5f), (-56f, 42f, 1.3f), (47f, 40f, 1.4f), (70f, 140f, 1.2f), (-34f, 150f, 1.1f)];
        foreach (var (x, z, s) in framing) Conifer(b, new Vector3(x, Terrain.Height(x, z) - 0.3f, z), s, Detail.Near, random);
    }

    /// <summary>How finely a thing is made: most of the woods are far off, where a tree is a few pixels
    /// across and each of its faces still costs as much to draw as one near by.</summary>
    private enum Detail
    {
        Near,
        Middle,
        Far,
    }

    private static Detail TreeDetail(float x, float z)
    {
        var distance = MathF.Sqrt((x * x) + (z * z));
        return distance < 160f ? Detail.Near : distance < 420f ? Detail.Middle : Detail.Far;
    }

    private static bool TreeFits(float x, float z, Random random)
    {
        if ((x * x) + (z * z) < 45f * 45f) return false;
        if (Terrain.IsLake(x, z) || Terrain.QuarryFace(x, z, out _) > 0.2f) return false;
        // Keep the middle of the near field open, where the birds cross low.
        if (MathF.Abs(x) < 150f && z < 160f) return false;
        // Nor where the birds fly, with room for the widest crown.
        if (z > Terrain.FlywayNear - 6f && z < Terrain.FlywayFar + 6f) return false;
        if (Terrain.Slope(x, z) > 1.1f) return false;
        // Woods grow in patches and thicken on the ridges.
        var patch = 0.5f + (0.5f * MathF.Sin((x * 0.011f) + 1.7f) * MathF.Sin((z * 0.013f) + 0.4f));
        var ridge = Terrain.Smooth(200f, 600f, MathF.Abs(x)) + Terrain.Smooth(600f, 1100f, z);
        var chance = (0.08f + (0.7f * patch * patch) + (0.35f * ridge)) * (z > 900f ? 0.6f : 1f);
        return random.NextDouble() < chance;
    }

    /// <summary>A fir of three tiers; from the middle distance on, of two and then one, with fewer sides,
    /// and with the undersides left open that are seen from below only near by.</summary>
    private static void Conifer(MeshBuilder b, Vector3 at, float s, Detail detail, Random random)
    {
        var shade = (float)random.NextDouble();
        var needles = Color.Lerp(new Color(0.13f, 0.32f, 0.17f), new Color(0.22f, 0.40f, 0.19f), shade);
        var bark = new Color(0.38f, 0.26f, 0.16f);
        switch (detail)
        {
            case Detail.Near:
                b.Cylinder(at, 0.35f * s, 2.4f * s, bark, 5, capped: false);
                b.Cone(at + new Vector3(0, 1.8f * s, 0), 2.8f * s, 5.2f * s, needles, 6);
                b.Cone(at + new Vector3(0, 4.2f * s, 0), 2.1f * s, 4.6f * s, needles * 1.08f, 6);
                b.Cone(at + new Vector3(0, 6.6f * s, 0), 1.4f * s, 4.2f * s, needles * 1.15f, 6);
                break;
            case Detail.Middle:
                b.Cylinder(at, 0.35f * s, 2.4f * s, bark, 4, capped: false);
                b.Cone(at + new Vector3(0, 1.8f * s, 0), 2.8f * s, 6.4f * s, needles, 5, capped: false);
                b.Cone(at + new Vector3(0, 5.4f * s, 0), 1.9f * s, 5.4f * s, needles * 1.12f, 5, capped: false);
                break;
            default:
                // Far off, only the side turned to the player could ever show.
                Card(b, at, 0.35f * s, 2.4f * s, bark, 0f);
                ConeCard(b, at + new Vector3(0, 1.8f * s, 0), 2.6f * s, 9f * s, needles * 1.06f);
                break;
        }
    }

    private static void Broadleaf(MeshBuilder b, Vector3 at, float s, Detail detail, Random random)
    {
        var shade = (float)random.NextDouble();
        var leaves = Color.Lerp(new Color(0.27f, 0.47f, 0.18f), new Color(0.45f, 0.58f, 0.22f), shade);
        var bark = new Color(0.40f, 0.29f, 0.18f);
        if (detail == Detail.Far)
        {
            Card(b, at, 0.4f * s, 3.6f * s, bark, 0f);
            Lens(b, at + new Vector3(0, 6f * s, 0), new Vector2(3.4f, 3.0f) * s, 3.4f * s, leaves, 6);
            return;
        }
        var (trunkSides, rings, segments) = detail == Detail.Near ? (5, 4, 7) : (4, 3, 6);
        b.Cylinder(at, 0.4f * s, 3.6f * s, bark, trunkSides, capped: false);
        b.Ellipsoid(at + new Vector3(0, 6f * s, 0), new Vector3(3.4f, 3.0f, 3.4f) * s, leaves, rings, segments);
    }

    // ----- Cards: the half of a far shape that is turned to the player -----

    // Where the player's eye is, near enough for orienting what is hundreds of units away.
    private static readonly Vector3 Eye = new(0, 8f, 0);

    /// <summary>Across and up, seen from the eye: the plane a card at <paramref name="at"/> stands in.</summary>
    private static (Vector3 Across, Vector3 Toward) Facing(Vector3 at, bool level)
    {
        var toward = Eye - at;
        if (level) toward.Y = 0;
        toward = Vector3.Normalize(toward);
        return (Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toward)), toward);
    }

    /// <summary>An upright strip of <paramref name="width"/> either side, as wide as a trunk, facing the eye.</summary>
    private static void Card(MeshBuilder b, Vector3 foot, float width, float height, Color color, float lean)
    {
        var (across, toward) = Facing(foot, level: true);
        var up = new Vector3(0, height, 0) + (toward * lean);
        b.Quad(foot - (across * width), foot + (across * width), foot + (across * width) + up, foot - (across * width) + up, toward, color);
    }

    /// <summary>The front of a cone: two faces from its rim's nearest point to either side, meeting at the tip,
    /// so that it keeps a lit and a shaded side.</summary>
    private static void ConeCard(MeshBuilder b, Vector3 baseCenter, float radius, float height, Color color)
    {
        var (across, toward) = Facing(baseCenter, level: true);
        var tip = baseCenter + new Vector3(0, height, 0);
        var front = baseCenter + (toward * radius);
        b.Triangle(baseCenter - (across * radius), front, tip, toward - across, color);
        b.Triangle(front, baseCenter + (across * radius), tip, toward + across, color);
    }

    /// <summary>The front of an ellipsoid as a low pyramid over its outline: a fan of <paramref name="sides"/>
    /// faces round a middle pushed <paramref name="depth"/> towards the eye, each lit by its own slope.</summary>
    private static void Lens(MeshBuilder b, Vector3 center, Vector2 radii, float depth, Color color, int sides, bool level = true)
    {
        var (across, toward) = Facing(center, level);
        var up = Vector3.Normalize(Vector3.Cross(toward, across));
        var middle = center + (toward * depth);
        for (var k = 0; k < sides; k++)
        {
            var (s0, c0) = MathF.SinCos(MathF.Tau * k / sides);
            var (s1, c1) = MathF.SinCos(MathF.Tau * (k + 1) / sides);
            var p0 = center + (across * (c0 * radii.X)) + (up * (s0 * radii.Y));
            var p1 = center + (across * (c1 * radii.X)) + (up * (s1 * radii.Y));
            b.Triangle(p0, p1, middle, toward, color);
        }
    }

    private static void Rocks(MeshBuilder b, Random random)
    {
        var placed = 0;
        for (var attempt = 0; attempt < 2000 && placed < 140; attempt++)
        {
            var x = (float)((random.NextDouble() * 1600.0) - 800.0);
            var z = (float)((random.NextDouble() * 900.0) + 15.0);
            if (Terrain.IsLake(x, z) || MathF.Abs(x) < 12f && z < 40f) continue;
            var nearQuarry = Terrain.QuarryFace(x, z, out _) > 0f || Terrain.Slope(x, z) > 0.5f;
            if (!nearQuarry && random.NextDouble() < 0.55) continue;
            Rock(b, new Vector3(x, Terrain.Height(x, z), z), 1.2f + ((float)random.NextDouble() * 3.5f), TreeDetail(x, z) == Detail.Far ? 4 : 6, random);
            placed++;
        }
        // Boulders on the player's knoll, close enough to read as the ground under the rifle.
        (float X, float Z, float S)[] near = [(-13f, 17f, 2.2f), (-8f, 24f, 1.2f), (15f, 19f, 1.8f), (22f, 30f, 2.6f)];
        foreach (var (x, z, s) in near) Rock(b, new Vector3(x, Terrain.Height(x, z), z), s, 6, random);
    }

    private static void Rock(MeshBuilder b, Vector3 at, float s, int segments, Random random)
    {
        var grey = 0.42f + ((float)random.NextDouble() * 0.16f);
        var color = new Color(grey, grey * 0.97f, grey * 0.92f);
        var turn = ExactMath.FromYawPitchRoll((float)random.NextDouble() * 6.28f, ((float)random.NextDouble() - 0.5f) * 0.5f, ((float)random.NextDouble() - 0.5f) * 0.5f);
        b.Ellipsoid(at + new Vector3(0, 0.25f * s, 0), new Vector3(1.2f, 0.7f, 1f) * s, turn, color, 3, segments);
    }

    /// <summary>Grass tufts, flowers and bushes in the near field, where the eye looks for detail: tufts and
    /// flowers only as far as they are more than a speck, bushes a little farther.</summary>
    private static void GroundCover(MeshBuilder b, Random random)
    {
        Color[] petals = [new(1f, 0.95f, 0.85f), new(1f, 0.85f, 0.2f), new(0.75f, 0.45f, 0.9f), new(0.95f, 0.4f, 0.35f)];
        for (var i = 0; i < 1400; i++)
        {
            var z = 4f + (MathF.Pow((float)random.NextDouble(), 1.6f) * 220f);
            var x = ((float)random.NextDouble() - 0.5f) * 2.4f * (z + 20f);
            if (Terrain.IsLake(x, z) || Terrain.TrackDistance(x, z) < 4f) continue;
            var at = new Vector3(x, Terrain.Height(x, z) - 0.05f, z);
            var pick = random.NextDouble();
            // Right under the eye only short grass grows, or it would fill the view.
            if (z < 12f) pick *= 0.7;
            var tall = MathF.Min(1f, z / 14f);
            var small = z < SmallCoverReach;
            // What is left out still draws its numbers, so that the rest of the layout stays where it is.
            if (pick < 0.72)
            {
                var green = Color.Lerp(new Color(0.30f, 0.52f, 0.18f), new Color(0.62f, 0.66f, 0.28f), (float)random.NextDouble());
                for (var blade = 0; blade < 3; blade++)
                {
                    var offset = new Vector3(((float)random.NextDouble() - 0.5f) * 0.6f, 0, ((float)random.NextDouble() - 0.5f) * 0.6f);
                    var radius = 0.05f + ((float)random.NextDouble() * 0.04f);
                    var height = (0.25f + ((float)random.NextDouble() * 0.35f)) * tall;
                    if (small) b.Cone(at + offset, radius, height, green, 3, capped: false);
                }
            }
            else if (pick < 0.9)
            {
                var petal = petals[random.Next(petals.Length)];
                if (!small) continue;
                b.Cone(at, 0.1f, 0.3f, new Color(0.30f, 0.50f, 0.20f), 3, capped: false);
                b.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.14f, 0.08f, 0.14f), petal);
            }
            else if (z > 18f)
            {
                var leaves = Color.Lerp(new Color(0.20f, 0.40f, 0.16f), new Color(0.34f, 0.50f, 0.20f), (float)random.NextDouble());
                var s = 0.7f + ((float)random.NextDouble() * 0.9f);
                if (small)
                {
                    b.Ellipsoid(at + new Vector3(0, 0.6f * s, 0), new Vector3(1.4f, 1f, 1.3f) * s, leaves, 3, 6);
                    b.Ellipsoid(at + new Vector3(0.9f * s, 0.45f * s, 0.3f * s), new Vector3(0.9f, 0.7f, 0.9f) * s, leaves * 1.1f, 3, 6);
                }
                else
                {
                    // Farther off the two lobes read as one.
                    b.Ellipsoid(at + new Vector3(0.35f * s, 0.6f * s, 0.1f * s), new Vector3(1.8f, 1f, 1.4f) * s, leaves, 3, 5);
                }
            }
        }
    }

    private static void Houses(MeshBuilder b)
    {
        (float X, float Z, float Turn)[] farm = [(-60f, 330f, 0.3f), (-38f, 352f, 1.9f), (-330f, 560f, -0.4f), (120f, 610f, 0.8f)];
        foreach (var (x, z, turn) in farm)
        {
            var y = Terrain.Height(x, z);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            b.Box(new Vector3(x, y + 3f, z), new Vector3(12f, 6f, 8f), rotation, new Color(0.86f, 0.82f, 0.72f));
            // A pitched roof over the long side.
            Vector3 P(float px, float py, float pz) => new Vector3(x, y, z) + Vector3.Transform(new Vector3(px, py, pz), rotation);
            Vector3 D(float px, float py, float pz) => Vector3.Transform(new Vector3(px, py, pz), rotation);
            var roof = new Color(0.66f, 0.24f, 0.18f);
            var gable = new Color(0.80f, 0.76f, 0.66f);
            b.Quad(P(-6.6f, 6f, -4.6f), P(-6.6f, 9.5f, 0f), P(6.6f, 9.5f, 0f), P(6.6f, 6f, -4.6f), D(0, 1, -1), roof);
            b.Quad(P(6.6f, 6f, 4.6f), P(6.6f, 9.5f, 0f), P(-6.6f, 9.5f, 0f), P(-6.6f, 6f, 4.6f), D(0, 1, 1), roof);
            b.Triangle(P(-6f, 6f, 4f), P(-6f, 9.5f, 0f), P(-6f, 6f, -4f), D(-1, 0, 0), gable);
            b.Triangle(P(6f, 6f, -4f), P(6f, 9.5f, 0f), P(6f, 6f, 4f), D(1, 0, 0), gable);
        }
    }

    private static void Clouds(MeshBuilder b, Random random)
    {
        var saved = (b.Ambient, b.Sun);
        // Soft, bright shading: clouds are lit from everywhere.
        b.Ambient = new Color(0.86f, 0.88f, 0.92f);
        b.Sun = new Color(0.16f, 0.15f, 0.13f);
        for (var i = 0; i < 16; i++)
        {
            var center = new Vector3((float)((random.NextDouble() * 3200.0) - 1600.0), 240f + ((float)random.NextDouble() * 160f), 700f + ((float)random.NextDouble() * 1200f));
            var puffs = 3 + random.Next(4);
            for (var p = 0; p < puffs; p++)
            {
                var offset = new Vector3(((float)random.NextDouble() - 0.5f) * 160f, ((float)random.NextDouble() - 0.3f) * 18f, ((float)random.NextDouble() - 0.5f) * 60f);
                var radii = new Vector3(45f + ((float)random.NextDouble() * 50f), 14f + ((float)random.NextDouble() * 10f), 30f + ((float)random.NextDouble() * 25f));
                // Far off and never passed: the front of a puff is all that can be seen of it.
                Lens(b, center + offset, new Vector2(radii.X, radii.Y), radii.Z, Color.White, 8, level: false);
            }
        }
        (b.Ambient, b.Sun) = saved;
    }
}

namespace SkyQuarry.Game.Landscape;

/// <summary>
/// The shape of the land around the player, as one height function that the ground mesh, its collision
/// mesh and the placing of trees and rocks all read, so that nothing floats or sinks.
/// </summary>
internal static class Terrain
{
    /// <summary>Level of the lake in the valley.</summary>
    public const float WaterLevel = -2.2f;

    public static readonly (float X, float Z) LakeCenter = (-175f, 430f);

    public static readonly (float X, float Z) QuarryCenter = (235f, 470f);

    private const float BenchHeight = 11f;

    /// <summary>Distance across from the middle at which the side ridges start to rise, in most of the valley.</summary>
    private const float RidgeFoot = 260f;

    /// <summary>The band ahead that birds cross the field in, from one destroy line to the other: nothing
    /// tall stands in it, and the side ridges stand back beside it.</summary>
    public const float FlywayNear = 50f;

    public const float FlywayFar = 125f;

    /// <summary>Where the ridges start beside the flyway: beyond both destroy lines.</summary>
    private const float FlywayFoot = 830f;

    public static float Height(float x, float z)
    {
        // Gentle roll of the near field.
        var h = (1.4f * MathF.Sin((x * 0.023f) + 0.7f) * MathF.Sin((z * 0.019f) + 1.3f)) + (0.9f * MathF.Sin((x * 0.051f) + (z * 0.037f)));

        // Small bumps everywhere, so that no slope is a plane.
        h += 1.1f * Noise(x * 0.045f, z * 0.045f);

        // The knoll the player stands on; its top is just behind the player, so the land falls away ahead.
        var kx = x + 14f;
        var kz = z + 10f;
        h += 6f * MathF.Exp(-((kx * kx) + (kz * kz)) / (2 * 34f * 34f));

        // A lake basin in the valley, longer than it is deep.
        var lx = x - LakeCenter.X;
        var lz = (z - LakeCenter.Z) * 1.6f;
        h -= 10f * MathF.Exp(-((lx * lx) + (lz * lz)) / (2 * 85f * 85f));

        // Ridges on both sides frame the valley. Near the player they stand back beyond the lines where
        // birds leave the field, so that a bird crosses from one side to the other over low land.
        var inner = RidgeFoot + ((FlywayFoot - RidgeFoot) * (1f - Smooth(FlywayFar + 25f, FlywayFar + 195f, z)));
        var side = Smooth(inner, inner + 690f, MathF.Abs(x));
        h += side * (55f + (25f * MathF.Sin((z * 0.008f) + (x * 0.003f))));

        // Far hills close it.
        var far = Smooth(520f, 1350f, z);
        h += far * (70f + (40f * MathF.Sin((x * 0.0065f) + 0.4f)) + (22f * MathF.Sin((x * 0.019f) + 1.1f)));

        return h + QuarryRise(x, z, out _);
    }

    /// <summary>How much of a point belongs to the quarry's cut face (0 none, 1 the benches), and the
    /// bench it is on.</summary>
    public static float QuarryFace(float x, float z, out int bench)
    {
        var rise = QuarryRise(x, z, out var cut);
        bench = (int)(rise / BenchHeight);
        return rise > 4f ? cut : 0f;
    }

    public static bool IsLake(float x, float z) => Height(x, z) < WaterLevel + 0.6f;

    /// <summary>Steepness at a point: 0 flat, larger when steeper (rise over run).</summary>
    public static float Slope(float x, float z)
    {
        const float d = 2f;
        var dx = Height(x + d, z) - Height(x - d, z);
        var dz = Height(x, z + d) - Height(x, z - d);
        return MathF.Sqrt((dx * dx) + (dz * dz)) / (2 * d);
    }

    /// <summary>A hill on the right of the valley whose side towards the player is cut in benches.</summary>
    private static float QuarryRise(float x, float z, out float cut)
    {
        var qx = x - QuarryCenter.X;
        var qz = z - QuarryCenter.Z;
        var hill = 82f * MathF.Exp(-((qx * qx) + (qz * qz)) / (2 * 78f * 78f));
        // Only the side facing the player is quarried.
        cut = Smooth(-10f, 45f, -qz) * Smooth(1.5f, 8f, hill);
        var bench = MathF.Floor(hill / BenchHeight);
        var benched = (bench * BenchHeight) + ((hill - (bench * BenchHeight)) * 0.12f);
        return hill + ((benched - hill) * cut);
    }

    /// <summary>Distance across from the farm track that runs from the knoll down to the houses by the lake.</summary>
    public static float TrackDistance(float x, float z)
    {
        if (z < 40f || z > 345f) return float.MaxValue;
        var center = (-58f * (z / 330f)) + (14f * MathF.Sin(z / 55f));
        return MathF.Abs(x - center);
    }

    /// <summary>Smooth value noise in -1..1.</summary>
    public static float Noise(float x, float z)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        var ux = fx * fx * (3 - (2 * fx));
        var uz = fz * fz * (3 - (2 * fz));
        var a = Hash(ix, iz);
        var b = Hash(ix + 1, iz);
        var c = Hash(ix, iz + 1);
        var d = Hash(ix + 1, iz + 1);
        return ((a + ((b - a) * ux) + ((c - a) * uz) + ((a - b - c + d) * ux * uz)) * 2f) - 1f;
    }

    private static float Hash(int x, int z)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (z * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}

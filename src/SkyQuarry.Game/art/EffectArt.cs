using System.Numerics;
using System.Runtime.CompilerServices;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using static SkyQuarry.Game.Art.TexturePainter;

namespace SkyQuarry.Game.Art;

/// <summary>
/// The pictures and small meshes of a shot: the spent case, the bullet and its trail, the muzzle flash, the
/// puff and the mark of a hit, the blood over the screen after a kill, the crosshair and the zoom knob.
/// Each is made on first use and shared after that; the random shapes come from fixed seeds, so every run
/// paints the same pictures.
/// </summary>
internal static class EffectArt
{
    /// <summary>Colour of the line drawn behind a flying bullet: a hot trace that stays see-through.</summary>
    public static readonly Color TracerColor = new(1f, 0.82f, 0.45f, 0.7f);

    private static readonly Color BrassColor = new(0.86f, 0.64f, 0.27f);

    private static readonly Lazy<Mesh> ShellMesh = new(MakeShellCase);
    private static readonly Lazy<Mesh> BulletMesh = new(MakeBullet);
    private static readonly Lazy<Texture2D> Flash = new(MakeMuzzleFlash);
    private static readonly Lazy<Texture2D> Puff = new(MakeImpactPuff);
    private static readonly Lazy<Texture2D> Mark = new(MakeDecalMark);
    private static readonly Lazy<Texture2D> Blood = new(MakeBloodOverlay);
    private static readonly Lazy<Texture2D> Cross = new(MakeCrosshair);
    private static readonly Lazy<Texture2D> Knob = new(MakeZoomKnob);

    /// <summary>A spent brass case, 5 cm long, along its z axis with the mouth forward, centred on its origin.</summary>
    public static Mesh ShellCase => ShellMesh.Value;

    /// <summary>A copper-jacketed bullet, 4.5 cm long, its tip along +z, centred on its origin.</summary>
    public static Mesh Bullet => BulletMesh.Value;

    /// <summary>A bright star of flame with a white-hot centre, 128 pixels, for a billboard at the muzzle.</summary>
    public static Texture2D MuzzleFlash => Flash.Value;

    /// <summary>Feathers bursting out of a grey puff with a spray of blood, 128 pixels, for a billboard at a hit.</summary>
    public static Texture2D ImpactPuff => Puff.Value;

    /// <summary>A bullet hole in a splash of blood, 64 pixels, for the mark a hit leaves.</summary>
    public static Texture2D DecalMark => Mark.Value;

    /// <summary>Blood splattered in from the edges of the screen, clear in the middle; 512 by 288, stretched
    /// over the whole screen.</summary>
    public static Texture2D BloodOverlay => Blood.Value;

    /// <summary>Thin white lines with a gap and a dot in the middle, dark edged so it shows against the sky,
    /// 64 pixels, drawn at its own size.</summary>
    public static Texture2D Crosshair => Cross.Value;

    /// <summary>A ribbed rotary dial with a pointer mark straight up, 128 pixels; turn the image to turn it.</summary>
    public static Texture2D ZoomKnob => Knob.Value;

    /// <summary>Everything above made afresh, past the cache: what building it costs.</summary>
    internal static object[] MakeUncached() =>
        [MakeShellCase(), MakeBullet(), MakeMuzzleFlash(), MakeImpactPuff(), MakeDecalMark(), MakeBloodOverlay(), MakeCrosshair(), MakeZoomKnob()];

    private static Mesh MakeShellCase()
    {
        var b = new MeshBuilder();
        // A .308 case: rim, extractor groove, a tapering body, the shoulder and the neck.
        b.Lathe(
        [
            new(-0.0255f, 0.006f), new(-0.0245f, 0.006f), new(-0.0245f, 0.0051f), new(-0.0228f, 0.0051f), new(-0.0224f, 0.0059f),
            new(0.011f, 0.0056f), new(0.0155f, 0.0045f), new(0.0255f, 0.0044f),
        ], BrassColor, 10);
        b.Place(new Vector3(0, 0, -0.0258f));
        b.Lathe([new(0, 0.0022f), new(0.0004f, 0.0022f)], new Color(0.75f, 0.74f, 0.72f), 8);
        b.Place(new Vector3(0, 0, 0.0255f));
        b.Lathe([new(0, 0.0036f), new(0.0003f, 0.0036f)], new Color(0.12f, 0.08f, 0.03f), 8);
        return b.ToMesh("ShellCase");
    }

    private static Mesh MakeBullet()
    {
        var b = new MeshBuilder();
        // Boat tail, bearing surface and a tangent ogive to the point.
        const float radius = 0.0055f, nose = 0.0225f;
        const float rho = ((radius * radius) + (nose * nose)) / (2 * radius);
        Span<Vector2> profile = stackalloc Vector2[9];
        profile[0] = new(-0.0225f, 0.0042f);
        profile[1] = new(-0.017f, radius);
        for (var i = 0; i <= 6; i++)
        {
            var z = nose * i / 6f;
            profile[2 + i] = new(z, MathF.Max(0, MathF.Sqrt((rho * rho) - (z * z)) + radius - rho));
        }
        b.Lathe(profile, new Color(0.80f, 0.47f, 0.26f), 10);
        return b.ToMesh("Bullet");
    }

    private static Texture2D MakeMuzzleFlash()
    {
        const int size = 128;
        var random = new Random(31);
        // Long tongues of flame at uneven angles, with short ones between.
        var spikes = new (float Angle, float Length, float Width)[11];
        for (var i = 0; i < spikes.Length; i++)
        {
            var major = i % 2 == 0;
            var angle = (2 * MathF.PI * i / spikes.Length) + (float)((random.NextDouble() - 0.5) * 0.35);
            spikes[i] = (angle, major ? 0.66f + (float)(random.NextDouble() * 0.3) : 0.38f + (float)(random.NextDouble() * 0.15), major ? 0.42f : 0.3f);
        }
        var t = Paint("MuzzleFlash", size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var r = MathF.Sqrt((x * x) + (y * y));
            var theta = MathF.Atan2(y, x);
            var reach = 0.3f;
            foreach (var s in spikes)
            {
                var d = MathF.Abs(Remainder(theta - s.Angle));
                var k = MathF.Max(0, 1 - (d / s.Width));
                reach = MathF.Max(reach, s.Length * k * k);
            }
            var heat = MathF.Pow(Math.Clamp(1 - (r / reach), 0, 1), 1.1f);
            var glow = 0.45f * MathF.Exp(-r * r / 0.12f);
            var c = heat > 0.55f
                ? Mix(new Color(1f, 0.86f, 0.42f), new Color(1f, 1f, 0.94f), (heat - 0.55f) / 0.45f)
                : Mix(new Color(1f, 0.42f, 0.08f), new Color(1f, 0.86f, 0.42f), heat / 0.55f);
            return c.WithAlpha(Math.Clamp((heat * 1.8f) + glow, 0, 1) * Coverage(r - 0.98f, size));
        });
        return t;
    }

    /// <summary>An angle in -3 pi..3 pi brought into -pi..pi.</summary>
    private static float Remainder(float a)
    {
        if (a > MathF.PI) a -= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        if (a < -MathF.PI) a += 2 * MathF.PI;
        if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private static Texture2D MakeImpactPuff()
    {
        const int size = 128;
        var random = new Random(47);
        var feathers = new (float X, float Y, float Length, float Width, float Sin, float Cos, Color Vane)[7];
        Color[] vanes = [new(0.93f, 0.92f, 0.88f), new(0.62f, 0.46f, 0.30f), new(0.70f, 0.71f, 0.74f)];
        for (var i = 0; i < feathers.Length; i++)
        {
            var angle = (2 * MathF.PI * i / feathers.Length) + (float)(random.NextDouble() * 0.6);
            var distance = 0.38f + (float)(random.NextDouble() * 0.22);
            var (s, c) = MathF.SinCos(angle);
            var length = 0.17f + (float)(random.NextDouble() * 0.08);
            var width = 0.15f + (float)(random.NextDouble() * 0.05);
            var (ts, tc) = MathF.SinCos(angle + (float)((random.NextDouble() - 0.5) * 1.2));
            feathers[i] = (c * distance, s * distance, length, width, ts, tc, vanes[i % vanes.Length]);
        }
        var drops = new (float X, float Y, float R)[22];
        for (var i = 0; i < drops.Length; i++)
        {
            var angle = (float)(random.NextDouble() * 2 * MathF.PI);
            var distance = 0.15f + (float)(random.NextDouble() * 0.7);
            var (s, c) = MathF.SinCos(angle);
            drops[i] = (c * distance, s * distance, 0.018f + (float)(random.NextDouble() * 0.04 * (1 - (distance * 0.8f))));
        }
        var blood = new Color(0.62f, 0.03f, 0.04f);
        var t = Paint("ImpactPuff", size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var r = MathF.Sqrt((x * x) + (y * y));
            var c = new Color(0.80f, 0.77f, 0.72f, 0.8f * MathF.Exp(-r * r / 0.1f));
            foreach (var f in feathers)
            {
                var u = ((x - f.X) * f.Cos) + ((y - f.Y) * f.Sin);
                var v = ((y - f.Y) * f.Cos) - ((x - f.X) * f.Sin);
                if (MathF.Abs(u) > f.Length + 0.05f || MathF.Abs(v) > f.Width + 0.05f) continue;
                // A vane that narrows to the tip, ragged along its edge, with the quill down the middle.
                var along = Math.Clamp((u / f.Length * 0.5f) + 0.5f, 0, 1);
                var half = f.Width * MathF.Sqrt(MathF.Max(0, along * (1.15f - along))) * (0.92f + (0.08f * MathF.Sin((u * 60f) + (f.X * 20f))));
                var vane = MathF.Max(MathF.Abs(v) - half, MathF.Abs(u) - f.Length);
                c = Layer(c, f.Vane, Coverage(vane, size) * 0.95f);
                var quill = MathF.Max(MathF.Abs(v) - 0.006f, MathF.Abs(u + 0.03f) - f.Length - 0.03f);
                c = Layer(c, f.Vane * 0.55f, Coverage(quill, size));
            }
            foreach (var d in drops)
            {
                if (MathF.Abs(x - d.X) > d.R + 0.02f || MathF.Abs(y - d.Y) > d.R + 0.02f) continue;
                c = Layer(c, blood, Coverage(Circle(x - d.X, y - d.Y, d.R), size));
            }
            return c;
        });
        BleedEdges(t);
        return t;
    }

    private static Texture2D MakeDecalMark()
    {
        const int size = 64;
        var random = new Random(5);
        var lobes = new float[6];
        for (var i = 0; i < lobes.Length; i++) lobes[i] = (float)(random.NextDouble() * 2 * MathF.PI);
        var drops = new (float X, float Y, float R)[7];
        for (var i = 0; i < drops.Length; i++)
        {
            var (s, c) = MathF.SinCos((2 * MathF.PI * i / drops.Length) + (float)(random.NextDouble() * 0.8));
            var distance = 0.62f + (float)(random.NextDouble() * 0.25);
            drops[i] = (c * distance, s * distance, 0.05f + (float)(random.NextDouble() * 0.06));
        }
        var t = Paint("DecalMark", size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var r = MathF.Sqrt((x * x) + (y * y));
            var theta = MathF.Atan2(y, x);
            // A splash whose edge bulges out in a few lobes.
            var edge = 0.42f;
            foreach (var lobe in lobes)
            {
                var d = MathF.Abs(Remainder(theta - lobe));
                edge += 0.1f * MathF.Max(0, 1 - (d / 0.5f));
            }
            var c = Layer(Color.Clear, new Color(0.45f, 0.02f, 0.03f, 0.9f), Coverage(r - edge, size));
            foreach (var d in drops) c = Layer(c, new Color(0.5f, 0.03f, 0.04f, 0.9f), Coverage(Circle(x - d.X, y - d.Y, d.R), size));
            c = Layer(c, new Color(0.22f, 0.01f, 0.01f), Coverage(r - 0.24f, size) * 0.9f);
            return Layer(c, new Color(0.03f, 0.01f, 0.01f), Coverage(r - 0.13f, size));
        });
        BleedEdges(t);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D MakeBloodOverlay()
    {
        const int width = 512, height = 288;
        const float aspect = width / (float)height;
        var random = new Random(12);
        // Drops and streaks flung inwards from the edges, stamped into a cover map over their own boxes only.
        var cover = new float[width * height];
        for (var i = 0; i < 70; i++)
        {
            var (x, y) = EdgePoint(random, 0.7f + (float)(random.NextDouble() * 0.28f), aspect);
            var inward = MathF.Atan2(-y, -x);
            var r = 0.012f + (float)(Math.Pow(random.NextDouble(), 2) * 0.05);
            Stamp(cover, width, height, x, y, r, r, 0);
            // A streak and a few small drops running towards the middle.
            var streak = (float)(random.NextDouble() * 0.12);
            var (s, c) = MathF.SinCos(inward);
            if (streak > 0.04f) Stamp(cover, width, height, x + (c * streak * 0.6f), y + (s * streak * 0.6f), streak * 0.7f, r * 0.45f, inward);
            for (var k = 0; k < 3; k++)
            {
                var step = 0.05f + (float)(random.NextDouble() * 0.12);
                var side = (float)((random.NextDouble() - 0.5) * 0.08);
                Stamp(cover, width, height, x + (c * step) - (s * side), y + (s * step) + (c * side), r * 0.3f, r * 0.3f, 0);
            }
        }
        var t = new Texture2D(width, height) { Name = "BloodOverlay" };
        var deep = new Color(0.42f, 0f, 0.02f);
        var fresh = new Color(0.72f, 0.03f, 0.04f);
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var x = ((((px + 0.5f) / width) * 2f) - 1f) * aspect;
                var y = 1f - (((py + 0.5f) / height) * 2f);
                // How near an edge, 1 on it; the mass of blood comes in from there with a ragged front.
                var edge = MathF.Max(MathF.Abs(x) / aspect, MathF.Abs(y));
                var mass = 0f;
                if (edge > 0.55f)
                {
                    // Fine noise rags the front; coarse noise lets it reach in further in some places than others.
                    var fine = Fbm(x * 4.3f, y * 4.3f);
                    var coarse = ValueNoise(x * 1.3f, y * 1.3f, 7);
                    mass = Math.Clamp((edge + (0.5f * (fine - 0.5f)) + (0.22f * (coarse - 0.5f)) - 0.9f) * 30f, 0, 1);
                }
                var a = MathF.Max(mass, cover[(py * width) + px]);
                var c = Mix(fresh, deep, Math.Clamp((edge - 0.7f) * 3f, 0, 1));
                Store(t.Pixels, (py * width) + px, c.WithAlpha(a * 0.88f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A point at <paramref name="edge"/> of the way out to the screen's edge (1 on it), anywhere round.</summary>
    private static (float X, float Y) EdgePoint(Random random, float edge, float aspect)
    {
        var along = (float)((random.NextDouble() * 2) - 1);
        return random.Next(4) switch
        {
            0 => (along * aspect * edge, edge),
            1 => (along * aspect * edge, -edge),
            2 => (aspect * edge, along * edge),
            _ => (-aspect * edge, along * edge),
        };
    }

    /// <summary>Raises <paramref name="cover"/> to an ellipse's coverage over the pixels its box touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Stamp(float[] cover, int width, int height, float cx, float cy, float a, float b, float angle)
    {
        var aspect = width / (float)height;
        var reach = MathF.Max(a, b) + (2f / height);
        var x0 = Math.Max(0, (int)(((((cx - reach) / aspect) + 1f) * 0.5f * width) - 1));
        var x1 = Math.Min(width - 1, (int)(((((cx + reach) / aspect) + 1f) * 0.5f * width) + 1));
        var y0 = Math.Max(0, (int)(((1f - (cy + reach)) * 0.5f * height) - 1));
        var y1 = Math.Min(height - 1, (int)(((1f - (cy - reach)) * 0.5f * height) + 1));
        var (s, c) = MathF.SinCos(angle);
        var axis = new Vector2(c, s);
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var x = ((((px + 0.5f) / width) * 2f) - 1f) * aspect;
                var y = 1f - (((py + 0.5f) / height) * 2f);
                var i = (py * width) + px;
                cover[i] = MathF.Max(cover[i], Coverage(Ellipse(x, y, cx, cy, a, b, axis), height));
            }
        }
    }

    /// <summary>Smooth value noise in 0..1, two octaves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fbm(float x, float y) => ((2 * ValueNoise(x, y, 0)) + ValueNoise(x * 2.03f, y * 2.03f, 1)) / 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ValueNoise(float x, float y, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        var a = Hash(ix, iy, seed);
        var b = Hash(ix + 1, iy, seed);
        var c = Hash(ix, iy + 1, seed);
        var d = Hash(ix + 1, iy + 1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hash(int x, int y, int seed)
    {
        var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static Texture2D MakeCrosshair()
    {
        const int size = 64;
        const float pixel = 2f / size;
        return Paint("Crosshair", size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Four arms from 8 to 24 pixels out, 2 pixels wide, and a dot of 2 pixels, which leaves a gap
            // between the rims of the two.
            var gap = 8 * pixel;
            var reach = 24 * pixel;
            var half = pixel;
            var arms = MathF.Min(
                MathF.Min(Box(x, y - ((gap + reach) / 2), half, (reach - gap) / 2), Box(x, y + ((gap + reach) / 2), half, (reach - gap) / 2)),
                MathF.Min(Box(x - ((gap + reach) / 2), y, (reach - gap) / 2, half), Box(x + ((gap + reach) / 2), y, (reach - gap) / 2, half)));
            var shape = MathF.Min(arms, Circle(x, y, 2f * pixel));
            // A dark rim of 2 pixels, nearly opaque, so that the white reads on snow and cloud as on grass.
            var c = Layer(Color.Clear, new Color(0.02f, 0.02f, 0.03f, 0.92f), Coverage(shape - (2 * pixel), size));
            return Layer(c, Color.White, Coverage(shape, size));
        });
    }

    private static Texture2D MakeZoomKnob()
    {
        const int size = 128;
        const int ribs = 28;
        var light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        return Paint("ZoomKnob", size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var r = MathF.Sqrt((x * x) + (y * y));
            var theta = MathF.Atan2(y, x);
            var rib = MathF.Cos(theta * ribs);
            // Knurled rim: the edge rises and falls with the ribs, which catch the light on one flank.
            var edge = 0.93f + (0.03f * rib);
            var flank = MathF.Sin(theta * ribs);
            var facing = r > 0 ? ((x * light.X) + (y * light.Y)) / r : 0;
            var rimShade = 0.34f + (0.12f * flank) + (0.1f * facing);
            var c = Layer(Color.Clear, new Color(rimShade, rimShade, rimShade * 1.05f), Coverage(r - edge, size));
            c = Layer(c, new Color(0.08f, 0.08f, 0.09f), Coverage(MathF.Abs(r - 0.7f) - 0.02f, size));
            // The cap, domed: brighter towards the light.
            var dome = 0.42f + (0.16f * ((x * light.X) + (y * light.Y)));
            c = Layer(c, new Color(dome, dome, dome * 1.04f), Coverage(r - 0.68f, size));
            // The pointer: a line from the middle to the rim and a wedge at its end, straight up.
            var line = Box(x, y - 0.44f, 0.045f, 0.22f);
            var wedge = MathF.Max(Box(x, y - 0.8f, 0.09f, 0.1f), MathF.Abs(x) - ((0.9f - y) * 0.6f));
            c = Layer(c, new Color(1f, 0.62f, 0.12f), Coverage(MathF.Min(line, wedge), size));
            return Layer(c, new Color(0.2f, 0.2f, 0.22f), Coverage(r - 0.09f, size));
        });
    }
}

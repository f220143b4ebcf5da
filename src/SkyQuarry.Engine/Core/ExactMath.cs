using System.Numerics;

namespace SkyQuarry.Engine;

/// <summary>
/// The matrix and interpolation arithmetic of the simulation, one rounding after each operation in a fixed
/// order. The framework's own versions fuse multiplies and adds where the processor can (FMA) and take vector
/// paths that round otherwise (sines and cosines four at a time), so the same game computed on two machines, or
/// with the vector instructions turned off, drifts by a bit and then by a bird: a replay would not verify.
/// Plain float operations on scalars and the element-wise vector operators round the same everywhere.
/// </summary>
public static class ExactMath
{
    /// <summary><paramref name="a"/> then <paramref name="b"/>: what <c>a * b</c> gives, row vectors as the framework has them.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31) + (a.M14 * b.M41),
        (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32) + (a.M14 * b.M42),
        (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33) + (a.M14 * b.M43),
        (a.M11 * b.M14) + (a.M12 * b.M24) + (a.M13 * b.M34) + (a.M14 * b.M44),
        (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31) + (a.M24 * b.M41),
        (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32) + (a.M24 * b.M42),
        (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33) + (a.M24 * b.M43),
        (a.M21 * b.M14) + (a.M22 * b.M24) + (a.M23 * b.M34) + (a.M24 * b.M44),
        (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31) + (a.M34 * b.M41),
        (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32) + (a.M34 * b.M42),
        (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33) + (a.M34 * b.M43),
        (a.M31 * b.M14) + (a.M32 * b.M24) + (a.M33 * b.M34) + (a.M34 * b.M44),
        (a.M41 * b.M11) + (a.M42 * b.M21) + (a.M43 * b.M31) + (a.M44 * b.M41),
        (a.M41 * b.M12) + (a.M42 * b.M22) + (a.M43 * b.M32) + (a.M44 * b.M42),
        (a.M41 * b.M13) + (a.M42 * b.M23) + (a.M43 * b.M33) + (a.M44 * b.M43),
        (a.M41 * b.M14) + (a.M42 * b.M24) + (a.M43 * b.M34) + (a.M44 * b.M44));

    /// <summary>The point <paramref name="v"/> through <paramref name="m"/>, translation included.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31) + m.M41,
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32) + m.M42,
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33) + m.M43);

    /// <summary>The direction <paramref name="v"/> through <paramref name="m"/>, without its translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31),
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32),
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    /// <summary>The component-wise blend of two rotations, along the shorter way; not normalised.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        var dot = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        var s = 1f - t;
        var u = dot >= 0 ? t : -t;
        return new Quaternion((s * a.X) + (u * b.X), (s * a.Y) + (u * b.Y), (s * a.Z) + (u * b.Z), (s * a.W) + (u * b.W));
    }

    /// <summary>The rotation of roll about Z, then pitch about X, then yaw about Y (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = MathF.SinCos(roll * 0.5f);
        var (sp, cp) = MathF.SinCos(pitch * 0.5f);
        var (sy, cy) = MathF.SinCos(yaw * 0.5f);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    /// <summary>The inverse of <paramref name="m"/> by cofactors; false, and all NaN, when it has none.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        var kp_lo = (k * p) - (l * o);
        var jp_ln = (j * p) - (l * n);
        var jo_kn = (j * o) - (k * n);
        var ip_lm = (i * p) - (l * mm);
        var io_km = (i * o) - (k * mm);
        var in_jm = (i * n) - (j * mm);

        var a11 = +((f * kp_lo) - (g * jp_ln) + (h * jo_kn));
        var a12 = -((e * kp_lo) - (g * ip_lm) + (h * io_km));
        var a13 = +((e * jp_ln) - (f * ip_lm) + (h * in_jm));
        var a14 = -((e * jo_kn) - (f * io_km) + (g * in_jm));

        var det = (a * a11) + (b * a12) + (c * a13) + (d * a14);
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        var invDet = 1f / det;

        var gp_ho = (g * p) - (h * o);
        var fp_hn = (f * p) - (h * n);
        var fo_gn = (f * o) - (g * n);
        var ep_hm = (e * p) - (h * mm);
        var eo_gm = (e * o) - (g * mm);
        var en_fm = (e * n) - (f * mm);
        var gl_hk = (g * l) - (h * k);
        var fl_hj = (f * l) - (h * j);
        var fk_gj = (f * k) - (g * j);
        var el_hi = (e * l) - (h * i);
        var ek_gi = (e * k) - (g * i);
        var ej_fi = (e * j) - (f * i);

        result = new Matrix4x4(
            a11 * invDet,
            -((b * kp_lo) - (c * jp_ln) + (d * jo_kn)) * invDet,
            +((b * gp_ho) - (c * fp_hn) + (d * fo_gn)) * invDet,
            -((b * gl_hk) - (c * fl_hj) + (d * fk_gj)) * invDet,
            a12 * invDet,
            +((a * kp_lo) - (c * ip_lm) + (d * io_km)) * invDet,
            -((a * gp_ho) - (c * ep_hm) + (d * eo_gm)) * invDet,
            +((a * gl_hk) - (c * el_hi) + (d * ek_gi)) * invDet,
            a13 * invDet,
            -((a * jp_ln) - (b * ip_lm) + (d * in_jm)) * invDet,
            +((a * fp_hn) - (b * ep_hm) + (d * en_fm)) * invDet,
            -((a * fl_hj) - (b * el_hi) + (d * ej_fi)) * invDet,
            a14 * invDet,
            +((a * jo_kn) - (b * io_km) + (c * in_jm)) * invDet,
            -((a * fo_gn) - (b * eo_gm) + (c * en_fm)) * invDet,
            +((a * fk_gj) - (b * ek_gi) + (c * ej_fi)) * invDet);
        return true;
    }
}

/*
 * Runs ExactMath and System.Numerics side by side on 500 sets of random but repeatable inputs,
 * then checks a matrix without an inverse on its own. The Matrix and Vector helpers draw from one
 * seeded generator, so an added or moved draw changes all the inputs after it. The Near overloads
 * compare component by component.
 */
using System.Numerics;

namespace SkyQuarry.Engine.Tests.Core;

/// <summary>The exact arithmetic computes what the framework's does, to rounding: a transposed index or a wrong
/// sign in a cofactor would show here long before it showed as a bird in the wrong place.</summary>
public class ExactMathTests
{
    [Fact]
    public void Products_inverses_points_blends_and_rotations_agree_with_the_frameworks_to_rounding()
    {
        var random = new Random(5);
        for (var n = 0; n < 500; n++)
        {
            var a = Matrix(random);
            var b = Matrix(random);
            var v = Vector(random);
            var t = random.NextSingle();

            Near(a * b, ExactMath.Multiply(a, b));
            Assert.True(Matrix4x4.Invert(a, out var expected));
            Assert.True(ExactMath.Invert(a, out var inverse));
            Near(expected, inverse);
            Near(Vector3.Transform(v, a), ExactMath.Transform(v, a));
            Near(Vector3.TransformNormal(v, a), ExactMath.TransformNormal(v, a));
            Near(Vector3.Lerp(v, -v, t), ExactMath.Lerp(v, -v, t));
            var (yaw, pitch, roll) = (random.NextSingle() * 7, random.NextSingle() * 7, random.NextSingle() * 7);
            var q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
            var exact = ExactMath.FromYawPitchRoll(yaw, pitch, roll);
            Near(new Vector4(q.X, q.Y, q.Z, q.W), new Vector4(exact.X, exact.Y, exact.Z, exact.W));
            var other = Quaternion.CreateFromYawPitchRoll(pitch, roll, yaw);
            // Both blends are normalized first, so a difference in length alone does not count.
            var lerp = Quaternion.Normalize(Quaternion.Lerp(q, other, t));
            var exactLerp = Quaternion.Normalize(ExactMath.Lerp(q, other, t));
            Near(new Vector4(lerp.X, lerp.Y, lerp.Z, lerp.W), new Vector4(exactLerp.X, exactLerp.Y, exactLerp.Z, exactLerp.W));
        }

        // A matrix of zeros cannot be inverted: the call returns false and leaves NaN in the
        // result.
        Assert.False(ExactMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// Scale stays between 0.5 and 1.5, and W is at least 0.1 before normalizing, so the rotation
    /// is defined and the product can be inverted.
    /// </summary>
    private static Matrix4x4 Matrix(Random random) =>
        Matrix4x4.CreateScale(0.5f + random.NextSingle()) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(Vector(random), random.NextSingle() + 0.1f)))
        * Matrix4x4.CreateTranslation(Vector(random) * 100);

    private static Vector3 Vector(Random random) => new(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            // The allowance grows with the expected value: 0.001 at 0, about 0.1 at 100.
            for (var c = 0; c < 4; c++) Assert.Equal(expected[r, c], actual[r, c], 1e-3f * (1 + MathF.Abs(expected[r, c])));
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) => Near(new Vector4(expected, 0), new Vector4(actual, 0));

    private static void Near(Vector4 expected, Vector4 actual)
    {
        for (var i = 0; i < 4; i++) Assert.Equal(expected[i], actual[i], 1e-4f * (1 + MathF.Abs(expected[i])));
    }
}

using System.Numerics;

namespace SkyQuarry.Engine.Animation;

/// <summary>The keys of one property of one object, found by its path below the animated object
/// ("" for the object itself, "Body/WingL" for a grandchild).</summary>
public sealed class AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;

    public AnimatedProperty Property { get; } = property;

    public Keyframe[] Keys { get; } = keys;

    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Vector3.Zero;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                var f = span > 0 ? (t - k[i - 1].Time) / span : 1;
                return ExactMath.Lerp(k[i - 1].Value, k[i].Value, f);
            }
        }
        return k[^1].Value;
    }
}

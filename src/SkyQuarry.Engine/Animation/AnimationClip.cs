using System.Numerics;

namespace SkyQuarry.Engine.Animation;

/// <summary>Keyframed motion of an object tree over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip(string name, float length, bool loop, params AnimationCurve[] curves)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    public AnimationCurve[] Curves { get; } = curves;

    /// <summary>The objects the curves drive below <paramref name="root"/>, in curve order (null where a
    /// path finds nothing). Players resolve this once and reuse it every frame.</summary>
    public Transform?[] Bind(Transform root)
    {
        var targets = new Transform?[Curves.Length];
        for (var i = 0; i < Curves.Length; i++) targets[i] = Resolve(root, Curves[i].Path);
        return targets;
    }

    /// <summary>Writes the pose at <paramref name="time"/> onto the bound objects, blended with what is
    /// there by <paramref name="weight"/> (1 replaces it). Past the end a clip that does not loop holds its
    /// last pose.</summary>
    public void Sample(Transform?[] targets, float time, float weight = 1f)
    {
        var t = Loop && Length > 0 ? time % Length : Math.Min(time, Length);
        for (var i = 0; i < Curves.Length; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            var c = Curves[i];
            var v = c.Evaluate(t);
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = weight >= 1 ? v : ExactMath.Lerp(target.LocalPosition, v, weight);
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = weight >= 1 ? v : ExactMath.Lerp(target.LocalScale, v, weight);
                    break;
                case AnimatedProperty.LocalEuler:
                    var q = MathUtil.Euler(v);
                    target.LocalRotation = weight >= 1 ? q : MathUtil.Lerp(target.LocalRotation, q, weight);
                    break;
                case AnimatedProperty.GraphicAlpha:
                    if (target.GameObject.GetComponent<Ui.Graphic>() is { } graphic)
                    {
                        var colour = graphic.Color;
                        var a = weight >= 1 ? v.X : MathUtil.Lerp(colour.A, v.X, weight);
                        graphic.Color = colour with { A = a };
                    }
                    break;
                case AnimatedProperty.AnchoredPosition:
                    if (target.GameObject.HasRect)
                    {
                        var rect = target.GameObject.Rect;
                        var p = new Vector2(v.X, v.Y);
                        rect.AnchoredPosition = weight >= 1 ? p : ExactMath.Lerp(rect.AnchoredPosition, p, weight);
                    }
                    break;
            }
        }
    }

    private static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }
}

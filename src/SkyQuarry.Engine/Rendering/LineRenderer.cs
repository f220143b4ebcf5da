/*
 * Keeps a line's points and look, adding itself to Runtime.Rendering on enable and removing itself
 * on disable; callers set PositionCount before filling points by index.
 */
using System.Numerics;

namespace SkyQuarry.Engine.Rendering;

/// <summary>A line through a list of points, in world space unless told otherwise.</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] positions = new Vector3[2];

    public float Width { get; set; } = 0.05f;

    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => positions.Length;
        // Growing from 2 to 4 keeps points 0 and 1 and adds two at zero; shrinking drops the tail,
        // and a negative count leaves none.
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

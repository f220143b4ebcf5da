using System.Numerics;

namespace SkyQuarry.Engine.Physics;

/// <summary>
/// Moves its object as an upright capsule that collides with the world's solid colliders: a move stops
/// at what it meets and slides along it. It is not a collider itself; give the object one for rays and
/// contacts (the object's own colliders never block its moves).
/// </summary>
public sealed class CharacterController : Behaviour
{
    /// <summary>The capsule's centre in the object's frame.</summary>
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>End to end, caps included.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Surfaces up to this steep (degrees) count as ground; steeper ones are walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it stops against.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>The last move ended against ground below.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The distance the last move covered, over the time of the frame (or physics step) it ran in.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by <paramref name="motion"/> (world units, not per second), stopping at and sliding
    /// along solid colliders.</summary>
    public void Move(Vector3 motion) => Runtime.Physics.MoveCharacter(this, motion);

    internal (float Radius, float HalfLength) WorldSize(Vector3 scale)
    {
        var r = Collider.Extent(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        var half = MathF.Max(0, Collider.Extent(Height * scale.Y, 0) - (2 * r)) * 0.5f;
        return (r, half);
    }
}

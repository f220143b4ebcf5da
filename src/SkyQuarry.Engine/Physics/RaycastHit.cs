using System.Numerics;

namespace SkyQuarry.Engine.Physics;

/// <summary>One collider struck by a ray.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;

    /// <summary>Where the ray entered the collider, in world space.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>The unit surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; } = distance;

    /// <summary>The struck body's transform: the rigid body's object when the collider has one, else the collider's.</summary>
    public Transform Transform => (Collider.AttachedRigidbody?.GameObject ?? Collider.GameObject).Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider.GameObject.Name} at {Distance:0.###}";
}

namespace SkyQuarry.Engine.Physics;

/// <summary>What a contact callback is told of the other side. One instance serves every call, so that
/// contacts cost no allocation: read it during the callback rather than keep it.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

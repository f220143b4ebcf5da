namespace SkyQuarry.Engine.Physics;

/// <summary>Rigid bodies, colliders, contacts and ray casts over Jitter2.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    internal Runtime Runtime => runtime;

    internal void Step(float dt) { }

    internal void DispatchContacts() { }

    internal void ProcessPointer() { }
}

/// <summary>A shape on an object that other objects collide with and rays strike.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a contact callback is told of the other side.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;

    public GameObject GameObject => Collider.GameObject;
}

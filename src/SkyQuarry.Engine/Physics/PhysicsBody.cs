using System.Numerics;
using Jitter2.LinearMath;

namespace SkyQuarry.Engine.Physics;

/// <summary>The engine body of one scene object: the shapes of its colliders, and its rigid body if it has one.</summary>
internal sealed class PhysicsBody(GameObject obj, Jitter2.Dynamics.RigidBody jitter)
{
    public GameObject Object { get; } = obj;

    public Jitter2.Dynamics.RigidBody Jitter { get; } = jitter;

    public List<Collider> Colliders { get; } = [];

    public Rigidbody? Rigidbody { get; set; }

    /// <summary>Simulated: moved by the engine and written back to the transform.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The transform's world matrix the engine body was last placed at (or wrote back).</summary>
    public Matrix4x4 Pose { get; set; }

    /// <summary>The lossy scale the shapes were made for.</summary>
    public Vector3 Scale { get; set; }

    /// <summary>The engine pose after the last write-back, to tell a resting body from a moving one.</summary>
    public JVector LastPosition { get; set; }

    public JQuaternion LastOrientation { get; set; }

    /// <summary>Moved since the last physics step: its contacts must be looked at again.</summary>
    public bool Moved { get; set; }

}

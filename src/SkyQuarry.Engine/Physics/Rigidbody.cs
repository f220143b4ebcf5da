using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyQuarry.Engine.Physics;

/// <summary>
/// Puts its object under the physics engine: gravity, forces and contacts move it, and its pose is
/// written back to the transform after every physics step. The colliders of the same object are the
/// body's shapes; a body without colliders still falls and flies, touching nothing. A kinematic body
/// follows its transform instead and pushes dynamic bodies out of its way.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingAcceleration;
    private Vector3 pendingAngularAcceleration;
    private Vector3 pendingTorque;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private float mass = 1f;
    private bool continuousCollision;

    /// <summary>Linear velocity in world units a second.</summary>
    public Vector3 Velocity
    {
        get => Simulated is { } body ? ColliderShapes.ToV(body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (Simulated is { } body)
            {
                body.Velocity = ColliderShapes.ToJ(value);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians a second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Simulated is { } body ? ColliderShapes.ToV(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = freezeRotation ? Vector3.Zero : value;
            if (Simulated is { } body)
            {
                body.AngularVelocity = ColliderShapes.ToJ(angularVelocity);
                body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Simulated is { } body)
            {
                body.AffectedByGravity = value;
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Mass in kilograms; values at or below zero are taken as a tiny mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            if (Body != null && World != null) PhysicsWorld.ApplyMass(Body);
        }
    }

    /// <summary>Linear drag: the velocity loses this fraction a second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag: the angular velocity loses this fraction a second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>A kinematic body is moved by its transform, not by forces or gravity.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            // The body's motion carries over when it is handed back to the simulation.
            if (!value && Body != null) velocity = Vector3.Zero;
            isKinematic = value;
            World?.Rebuild(GameObject);
        }
    }

    /// <summary>Fastest spin in radians a second, as the scene data expects of its engine: a torque sized for a
    /// heavier body would otherwise spin a light one so fast that the engine loses its contacts.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>Small, fast bodies are swept between physics steps so that they cannot pass through thin
    /// shapes (a falling cartridge case and the ground's triangles); it costs more, so it is off by default.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body != null) Body.Jitter.EnableCcd = value && Body.IsDynamic;
        }
    }

    /// <summary>Neither contacts nor torques turn the body.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (value) AngularVelocity = Vector3.Zero;
            if (Body != null) Body.Jitter.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    internal PhysicsWorld? World { get; set; }

    internal PhysicsBody? Body { get; set; }

    /// <summary>True while the body takes part in the world (enabled on an active object).</summary>
    internal bool Registered => World != null;

    /// <summary>The engine body while it is simulated (dynamic), else null.</summary>
    private Jitter2.Dynamics.RigidBody? Simulated => Body is { IsDynamic: true } b ? b.Jitter : null;

    /// <summary>Adds a force (by default, newtons over the next physics step) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force / EffectiveMass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>Adds a torque about world axes (by default, newton metres over the next physics step).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += InverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Add(this);

    protected internal override void OnDisable() => Runtime.Physics.Remove(this);

    internal float EffectiveMass => mass > 1e-4f && float.IsFinite(mass) ? mass : 1e-4f;

    /// <summary>What the body had before it was simulated, handed over when the engine body is made.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (velocity, freezeRotation ? Vector3.Zero : angularVelocity);

    /// <summary>Turns the forces gathered since the last step into velocity, then applies drag.</summary>
    internal void ApplyPending(float dt)
    {
        if (Simulated is not { } body) return;
        var pushed = pendingAcceleration != Vector3.Zero || pendingAngularAcceleration != Vector3.Zero || pendingTorque != Vector3.Zero;
        var v = ColliderShapes.ToV(body.Velocity) + (pendingAcceleration * dt);
        var w = ColliderShapes.ToV(body.AngularVelocity) + ((pendingAngularAcceleration + InverseInertia(pendingTorque)) * dt);
        pendingAcceleration = pendingAngularAcceleration = pendingTorque = Vector3.Zero;
        if (Drag > 0) v *= MathUtil.Clamp01(1f - (Drag * dt));
        if (AngularDrag > 0) w *= MathUtil.Clamp01(1f - (AngularDrag * dt));
        if (freezeRotation) w = Vector3.Zero;
        var spin = w.Length();
        if (spin > MaxAngularVelocity) w *= MaxAngularVelocity / spin;
        body.Velocity = ColliderShapes.ToJ(v);
        body.AngularVelocity = ColliderShapes.ToJ(w);
        if (pushed) body.SetActivationState(true);
    }

    /// <summary>The angular velocity change a world-space angular impulse gives this body.</summary>
    private Vector3 InverseInertia(Vector3 worldImpulse)
    {
        if (Simulated is not { } body) return worldImpulse / EffectiveMass;
        var q = body.Orientation;
        var local = ColliderShapes.ToJ(worldImpulse);
        local = JVector.ConjugatedTransform(local, q);
        var inv = body.InverseInertia;
        local = JVector.Transform(local, inv);
        return ColliderShapes.ToV(JVector.Transform(local, q));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

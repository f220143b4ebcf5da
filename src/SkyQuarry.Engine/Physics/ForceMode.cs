namespace SkyQuarry.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step: the mass matters.</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step: the mass does not matter.</summary>
    Acceleration,

    /// <summary>An impulse, applied at once: the mass matters.</summary>
    Impulse,

    /// <summary>A change of velocity, applied at once: the mass does not matter.</summary>
    VelocityChange,
}

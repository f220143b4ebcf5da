using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>Sets every body of a dead-body copy moving at once.</summary>
public class RagdollForce : Behaviour
{
    public Vector3 startingVelocity;

    protected override void Start()
    {
        foreach (var body in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.Velocity = startingVelocity;
    }
}

namespace SkyQuarry.Engine.Physics;

/// <summary>A physics-engine shape that knows the collider it was made for, so that ray hits and
/// contacts found by the engine's tree lead straight back to the scene.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

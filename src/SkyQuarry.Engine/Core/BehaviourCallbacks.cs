/*
 * Marks a behaviour's callback kinds as combinable flags, so each needs its own bit.
 */
namespace SkyQuarry.Engine;

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    OnGui = 4,
    Collision = 8,
    Trigger = 16,
    Mouse = 32,
    Focus = 64,
    Pause = 128,
}

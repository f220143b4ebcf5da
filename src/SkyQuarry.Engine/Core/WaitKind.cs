/*
 * Tells apart what a wait ends on; game seconds stretch with the time scale, real seconds ignore
 * it.
 */
namespace SkyQuarry.Engine;

internal enum WaitKind
{
    Frame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Coroutine,
}

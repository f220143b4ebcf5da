/*
 * Selects the stop mode callers pass to Play and CrossFade, defaulting to StopSameLayer.
 */
namespace SkyQuarry.Engine.Animation;

public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

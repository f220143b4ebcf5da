/*
 * Gives clip players and animators one per-frame entry point, called while they are registered.
 */
namespace SkyQuarry.Engine.Animation;

internal interface IAnimationPlayer
{
    void Tick(float deltaTime);
}

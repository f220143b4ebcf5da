/*
 * Pairs a parameter with the test a transition applies: boolean value or set trigger.
 */
namespace SkyQuarry.Engine.Animation;

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode);

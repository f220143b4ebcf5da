namespace SkyQuarry.Engine.Animation;

public enum ConditionMode
{
    /// <summary>The boolean parameter is true.</summary>
    If,
    /// <summary>The boolean parameter is false.</summary>
    IfNot,
    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    Trigger,
}

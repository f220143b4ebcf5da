namespace SkyQuarry.Engine;

/// <summary>Anything a coroutine can wait for until it reports done (web requests, for one).</summary>
public interface IYieldCondition
{
    bool IsDone { get; }
}

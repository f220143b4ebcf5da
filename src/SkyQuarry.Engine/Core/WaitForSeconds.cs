namespace SkyQuarry.Engine;

/// <summary>Wait a number of game seconds: stretches under slow motion and stops while the time scale is 0.
/// The instance holds no state, so one can be made once and yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

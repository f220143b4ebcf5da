namespace SkyQuarry.Engine;

/// <summary>Resume at the end of the frame, after rendering and before destroys and screen loads.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

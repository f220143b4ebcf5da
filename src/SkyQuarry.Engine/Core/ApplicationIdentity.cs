namespace SkyQuarry.Engine;

/// <summary>Who the application is: identifier, version and product name.</summary>
public sealed record ApplicationIdentity(string Identifier, string Version, string ProductName)
{
    public static readonly ApplicationIdentity Default = new("com.skyquarry.sniper", "1.0.0", "Sky Quarry");
}

namespace SkyQuarry.Game.Platform;

/// <summary>The package manager's answer to "is this game installed".</summary>
public interface IInstalledApps
{
    /// <summary>True when the system can give a launch intent for the package; may throw when the query
    /// itself fails (callers count that as not installed).</summary>
    bool HasLaunchIntent(string packageId);

    /// <summary>The package ids of every installed app, as the package manager lists them.</summary>
    IReadOnlyList<string> InstalledPackages();

    /// <summary>Launches the installed app <paramref name="packageId"/>; false when it has no launch intent.</summary>
    bool Start(string packageId);
}

namespace SkyQuarry.Game.Platform;

/// <summary>The desktop's package query: a game counts as installed when a setting names its package id.
/// Every question is recorded, so tests can read back what was asked.</summary>
public sealed class InstalledApps(IEnumerable<string> installed) : IInstalledApps
{
    private readonly HashSet<string> installed = new(installed, StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    /// <summary>Package ids that answer with a failure of the query itself.</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    public void Install(string packageId) => installed.Add(packageId);

    public void Uninstall(string packageId) => installed.Remove(packageId);

    public bool HasLaunchIntent(string packageId)
    {
        Asked.Add(packageId);
        if (Failing.Contains(packageId)) throw new InvalidOperationException($"the package query for {packageId} failed");
        return packageId != null && installed.Contains(packageId);
    }
}

using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Game.Platform;

/// <summary>The desktop's package query: a game counts as installed when a setting names its package id.
/// Every question is recorded, so tests can read back what was asked. A desktop has no app to run for a
/// phone's package id, so a start is recorded and logged, not launched.</summary>
public sealed class InstalledApps(IEnumerable<string> installed, Log? log = null) : IInstalledApps
{
    private readonly HashSet<string> installed = new(installed, StringComparer.Ordinal);

    /// <summary>The last <see cref="RecordLimit"/> package ids asked about, oldest first.</summary>
    public List<string> Asked { get; } = [];

    /// <summary>How many questions are kept: a catalogue of thousands asks about each entry on every build.</summary>
    public const int RecordLimit = 1000;

    /// <summary>Package ids that answer with a failure of the query itself.</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    public void Install(string packageId) => installed.Add(packageId);

    public void Uninstall(string packageId) => installed.Remove(packageId);

    public bool HasLaunchIntent(string packageId)
    {
        if (Asked.Count >= RecordLimit) Asked.RemoveAt(0);
        Asked.Add(packageId);
        if (Failing.Contains(packageId)) throw new InvalidOperationException($"the package query for {packageId} failed");
        return packageId != null && installed.Contains(packageId);
    }

    /// <summary>The last <see cref="RecordLimit"/> apps started, oldest first.</summary>
    public List<string> Started { get; } = [];

    public IReadOnlyList<string> InstalledPackages()
    {
        var list = new List<string>(installed);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public bool Start(string packageId)
    {
        if (!HasLaunchIntent(packageId))
        {
            log?.Warning($"App {packageId} cannot be started: it is not installed.");
            return false;
        }
        if (Started.Count >= RecordLimit) Started.RemoveAt(0);
        Started.Add(packageId);
        log?.Info($"App started: {packageId}");
        return true;
    }
}

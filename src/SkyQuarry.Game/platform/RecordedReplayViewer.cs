namespace SkyQuarry.Game.Platform;

/// <summary>Where no window can show a replay (a run without one, a test): records what it was asked to show.</summary>
public sealed class RecordedReplayViewer : IReplayViewer
{
    private readonly List<string> shown = [];

    public IReadOnlyList<string> Shown => shown;

    public bool Show(string path, out string? problem)
    {
        shown.Add(path);
        problem = null;
        return true;
    }
}

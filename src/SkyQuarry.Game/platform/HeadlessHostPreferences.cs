using System.Globalization;

namespace SkyQuarry.Game.Platform;

/// <summary>The host preferences of a run without a window: nothing to switch, so it keeps what it was told,
/// the last state and every request in order, for tests to read back.</summary>
public sealed class HeadlessHostPreferences : IHostPreferences
{
    private readonly List<string> requests = [];

    public bool? Fullscreen { get; private set; }

    public bool? VerticalSync { get; private set; }

    public (float Master, float Effects)? Volumes { get; private set; }

    public int? RenderScale { get; private set; }

    /// <summary>"fullscreen on", "vsync off", "volumes 0.8 1", ... oldest first.</summary>
    public IReadOnlyList<string> Requests => requests;

    public void SetFullscreen(bool fullscreen)
    {
        Fullscreen = fullscreen;
        requests.Add(fullscreen ? "fullscreen on" : "fullscreen off");
    }

    public void SetVerticalSync(bool verticalSync)
    {
        VerticalSync = verticalSync;
        requests.Add(verticalSync ? "vsync on" : "vsync off");
    }

    public void SetRenderScale(int percent)
    {
        RenderScale = percent;
        requests.Add(string.Create(CultureInfo.InvariantCulture, $"render scale {percent}"));
    }

    public void SetVolumes(float master, float effects)
    {
        Volumes = (master, effects);
        requests.Add(string.Create(CultureInfo.InvariantCulture, $"volumes {master} {effects}"));
    }
}

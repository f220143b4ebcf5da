namespace SkyQuarry.Engine;

/// <summary>The application as the game sees it: identity, data folder, focus, quit and frame rate.</summary>
public sealed class ApplicationInfo
{
    internal ApplicationInfo(ApplicationIdentity identity, string? dataPath)
    {
        Identity = identity;
        DataPath = dataPath ?? DefaultDataPath();
    }

    public ApplicationIdentity Identity { get; }

    public string Identifier => Identity.Identifier;

    public string Version => Identity.Version;

    public string ProductName => Identity.ProductName;

    /// <summary>The persistent data folder: settings, logs, downloads.</summary>
    public string DataPath { get; }

    /// <summary>Frames a second the host aims for; -1 lets it choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool HasFocus { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The game's folder under the user's local application data: on Linux $XDG_DATA_HOME/SkyQuarry,
    /// or ~/.local/share/SkyQuarry when that is unset or not an absolute path, as the runtime resolves it.</summary>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SkyQuarry");
}

namespace SkyQuarry.Game.Platform;

/// <summary>Small services of the phone system the game reaches besides advertising.</summary>
public interface IToasts
{
    /// <summary>Shows a short message for a long toast's time; each call carries its own text.</summary>
    void ShowLong(string text);
}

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

/// <summary>What the device tells about itself, for the feedback mail.</summary>
public interface IDeviceInfo
{
    /// <summary>Maker and model, separated by a space.</summary>
    string Model { get; }

    /// <summary>The operating system's name and version.</summary>
    string OperatingSystem { get; }
}

/// <summary>Opens store pages, web pages, mail links and the social apps' links through the system.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> when its scheme is one the game uses; false (with a log line)
    /// when it is refused or cannot be opened.</summary>
    bool Open(string url);
}

/// <summary>The plug-in that ends the application from a quit button.</summary>
public interface IAppExit
{
    /// <summary>Ends the application cleanly: settings written, window closed, a successful exit.</summary>
    void AN_Exit();
}

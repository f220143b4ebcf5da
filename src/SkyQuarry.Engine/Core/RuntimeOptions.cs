using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Net;

namespace SkyQuarry.Engine;

/// <summary>What a host hands the runtime: its clock, its audio backend and where data lives.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The clock frames are measured on; a manual clock by default.</summary>
    public IClock Clock { get; init; } = new ManualClock();

    public IAudioBackend? Audio { get; init; }

    /// <summary>Folder for settings, logs and downloads; the XDG data home's "SkyQuarry" folder when not set.</summary>
    public string? DataPath { get; init; }

    /// <summary>Seed of <see cref="Runtime.Random"/>; a fresh seed each run when not set.</summary>
    public int? Seed { get; init; }

    public NetworkMode Network { get; init; } = NetworkMode.Auto;

    /// <summary>Write log lines to the console as well as to the log file.</summary>
    public bool LogToConsole { get; init; } = true;

    public bool LogToFile { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public ApplicationIdentity Identity { get; init; } = ApplicationIdentity.Default;
}

using System.Runtime.InteropServices;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// The machine as the .NET runtime describes it, without reading any of the system's files: the description
/// of a run whose host says no more, and the part of the desktop's that needs no firmware.
/// </summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    /// <summary>With no firmware description the mail still tells what kind of machine it came from.</summary>
    public string Model { get; } = $"Desktop {RuntimeInformation.OSArchitecture}";

    // As a phone words it, "name version / detail": the mail keeps what comes before the first "/", so a
    // "/" of the name itself (GNU/Linux) must not cut the version off.
    public string OperatingSystem { get; } = $"{RuntimeInformation.OSDescription.Replace('/', ' ')} / {Environment.OSVersion.VersionString}";
}

namespace SkyQuarry.Game.Platform;

/// <summary>What the device tells about itself, for the feedback mail.</summary>
public interface IDeviceInfo
{
    /// <summary>Maker and model, separated by a space.</summary>
    string Model { get; }

    /// <summary>The operating system's name and version.</summary>
    string OperatingSystem { get; }
}

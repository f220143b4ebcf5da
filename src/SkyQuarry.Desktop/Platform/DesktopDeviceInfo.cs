using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// The desktop's maker and model from the firmware's public description (the same text any user can read
/// under <c>/sys/class/dmi/id</c>; never the serial number), and the system's own description of itself.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private const string Dmi = "/sys/class/dmi/id/";

    public DesktopDeviceInfo()
    {
        var system = new SystemDeviceInfo();
        var vendor = Read("sys_vendor");
        var product = Read("product_name");
        Model = vendor.Length > 0 && product.Length > 0 ? $"{vendor} {product}" : system.Model;
        OperatingSystem = system.OperatingSystem;
    }

    public string Model { get; }

    public string OperatingSystem { get; }

    private static string Read(string name)
    {
        try
        {
            var path = Dmi + name;
            if (!File.Exists(path)) return "";
            using var reader = new StreamReader(path);
            // One short line; a longer file is not the description it should be.
            var buffer = new char[128];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}

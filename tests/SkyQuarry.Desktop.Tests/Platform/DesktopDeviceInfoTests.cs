/*
 * Builds the real device description on the machine that runs the test and compares it with that
 * machine's own system, host and user names, so the expected values differ between machines.
 */
using SkyQuarry.Desktop.Platform;

namespace SkyQuarry.Desktop.Tests.Platform;

public class DesktopDeviceInfoTests
{
    [Fact]
    public void The_desktop_describes_itself_without_anything_the_mail_should_not_carry()
    {
        var device = new DesktopDeviceInfo();
        Assert.False(string.IsNullOrWhiteSpace(device.Model));
        Assert.Contains(' ', device.Model);
        // The whole of the system's name and version comes before the first "/".
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription.Replace('/', ' ') + " ", device.OperatingSystem.Split('/')[0]);
        // Case is ignored, so a host name in other capitals fails too.
        Assert.DoesNotContain(Environment.MachineName, device.Model, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Environment.UserName, device.Model, StringComparison.OrdinalIgnoreCase);
    }
}

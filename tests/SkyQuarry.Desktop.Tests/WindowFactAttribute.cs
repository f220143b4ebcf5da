namespace SkyQuarry.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Xvfb.FindProgram("Xvfb") == null) Skip = "Xvfb is not installed (Debian package xvfb); window tests need a display.";
    }
}

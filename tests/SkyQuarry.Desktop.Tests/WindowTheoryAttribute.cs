namespace SkyQuarry.Desktop.Tests;

/// <summary>A table of cases that need a real window: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Xvfb.FindProgram("Xvfb") == null) Skip = "Xvfb is not installed (Debian package xvfb); window tests need a display.";
    }
}

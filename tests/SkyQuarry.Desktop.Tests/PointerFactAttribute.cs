namespace SkyQuarry.Desktop.Tests;

/// <summary>A window test that moves and clicks the pointer as a hand would (xdotool, through the X test
/// extension): skipped, with the reason, on a machine without Xvfb or xdotool.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (Xvfb.FindProgram("Xvfb") == null) Skip = "Xvfb is not installed (Debian package xvfb); window tests need a display.";
        else if (Xvfb.FindProgram("xdotool") == null) Skip = "xdotool is not installed (Debian package xdotool); it plays the player's mouse.";
    }
}

using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop;

/// <summary>
/// Asks the X server whether it takes clients before raylib is asked for a window: raylib 5.5 crashes
/// inside its window set-up when the display cannot be opened, instead of reporting it.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when a display answers (or cannot be asked).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0) return $"the display {display} does not answer";
            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

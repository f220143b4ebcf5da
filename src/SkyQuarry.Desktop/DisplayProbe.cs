using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop;

/// <summary>
/// Asks the X server whether it takes clients before raylib is asked for a window: raylib 5.5 crashes
/// inside its window set-up when the display cannot be opened, instead of reporting it.
/// </summary>
/// <remarks>
/// The probe's connection stays open until it is disposed, after raylib has connected. An X server started
/// without -noreset (plain Xvfb, xvfb-run) resets when its last client leaves and turns away a client that
/// connects meanwhile; were the probe to hang up first, raylib's connection a moment later could land in
/// that reset and crash the very launch the probe is there to protect.
/// </remarks>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly nint x11;
    private nint connection;
    private readonly delegate* unmanaged<nint, int> close;

    private DisplayProbe(string? problem, nint x11 = 0, nint connection = 0, delegate* unmanaged<nint, int> close = null)
    {
        Problem = problem;
        this.x11 = x11;
        this.connection = connection;
        this.close = close;
    }

    /// <summary>Why no window can be opened here, or null when a display answers (or cannot be asked).</summary>
    public string? Problem { get; }

    /// <summary>Connects to the display; dispose it once the window is open (or will not be).</summary>
    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return new DisplayProbe("there is no display (DISPLAY is not set)");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return new DisplayProbe(null);
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return new DisplayProbe(null);
        }
        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return new DisplayProbe($"the display {display} does not answer");
        }
        return new DisplayProbe(null, x11, connection, (delegate* unmanaged<nint, int>)close);
    }

    public void Dispose()
    {
        if (connection == 0) return;
        _ = close(connection);
        connection = 0;
        NativeLibrary.Free(x11);
    }
}

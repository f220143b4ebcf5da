using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop.Audio;

/// <summary>
/// On a Linux machine without a sound card, ALSA writes dozens of lines to the console while the audio
/// device is looked for. The host reports a missing device in one line of its own, so ALSA's error
/// printer is replaced by one that prints nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C; one that reads none of its arguments is safe to call that way.
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}

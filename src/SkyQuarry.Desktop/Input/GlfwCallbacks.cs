using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyQuarry.Desktop.Input;

/// <summary>
/// Puts the game's own functions in front of raylib's in GLFW's callbacks for raylib's open window, so that an
/// event reaches the game first and is passed on to raylib from there. The raylib library of the package keeps
/// GLFW's functions internal, so they are found through the library's symbol table (<see cref="ElfSymbols"/>),
/// and used only when the functions they replace are raylib's own handlers.
/// </summary>
internal static unsafe class GlfwCallbacks
{
    /// <summary>Sets <paramref name="own"/> as the window's callbacks.</summary>
    /// <param name="functions">The GLFW functions that set each callback, in the order of <paramref name="own"/>,
    /// then raylib's handlers that they are expected to replace, in the same order.</param>
    /// <param name="listensTo">What the callbacks hear, as the problem names it: "the mouse".</param>
    /// <returns>raylib's handlers in the order of <paramref name="own"/>, to pass each event on to; empty when
    /// <paramref name="own"/> already stood in front (a second host on the same window), so the handlers saved
    /// the first time still hold; null, with the reason, where that cannot be done, and nothing is changed.</returns>
    public static nint[]? TrySet(string[] functions, nint[] own, string listensTo, out string problem)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !OperatingSystem.IsLinux())
        {
            problem = "raylib's window layer cannot be reached on this system";
            return null;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib) || !NativeLibrary.TryGetExport(raylib, nameof(Raylib.InitWindow), out var initWindow))
        {
            problem = "the raylib library cannot be found";
            return null;
        }
        var found = ElfSymbols.Find(initWindow, nameof(Raylib.InitWindow), functions, out problem);
        if (found == null) return null;

        var previous = new nint[own.Length];
        for (var i = 0; i < own.Length; i++) previous[i] = ((delegate* unmanaged<nint, nint, nint>)found[i])(window, own[i]);
        if (previous.AsSpan().SequenceEqual(own)) return [];
        if (!previous.AsSpan().SequenceEqual(found.AsSpan(own.Length, own.Length)))
        {
            // Not raylib's handlers: whatever these functions are, undo what they did.
            for (var i = 0; i < own.Length; i++) ((delegate* unmanaged<nint, nint, nint>)found[i])(window, previous[i]);
            problem = $"raylib's window does not listen to {listensTo} the way this build expects";
            return null;
        }
        return previous;
    }
}

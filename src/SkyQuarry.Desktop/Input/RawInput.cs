using System.Numerics;
using SkyQuarry.Engine.Input;

namespace SkyQuarry.Desktop.Input;

/// <summary>What the window reported for one frame, before it means anything to the game.</summary>
internal struct RawInput
{
    public RawInput()
    {
    }

    /// <summary>What the mouse's buttons and wheel did since the last frame, in order.</summary>
    public List<MouseEvent> MouseEvents = [];

    /// <summary>Mouse position now, in window pixels with the origin at the top left.</summary>
    public Vector2 Mouse;

    /// <summary>How far the mouse moved since the last frame, in pixels with y down; while the pointer is
    /// locked this is the only sign of its motion.</summary>
    public Vector2 MouseDelta;

    /// <summary>Keys held now, one bit per <see cref="Key"/>.</summary>
    public ulong HeldKeys;

    /// <summary>Keys that went down since the last frame, even if already released again.</summary>
    public ulong PressedKeys;

    /// <summary>The frame-time overlay's key (F3) went down: the window's own, never the game's.</summary>
    public bool OverlayToggled;

    /// <summary>The kill-cam key (F9) went down: the window's own, never the game's.</summary>
    public bool KillCamPressed;

    public bool Focused;

    public bool Minimized;

    public int WindowWidth;

    public int WindowHeight;

    public static ulong Bit(Key key) => 1ul << (int)key;

    public readonly bool Held(Key key) => (HeldKeys & Bit(key)) != 0;

    public readonly bool Pressed(Key key) => (PressedKeys & Bit(key)) != 0;
}

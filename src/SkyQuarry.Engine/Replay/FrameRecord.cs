namespace SkyQuarry.Engine.Replay;

/// <summary>
/// The parts of one frame's record, as bits of the number that opens it. The bits common in play come first, so
/// that most frames open with one byte; a frame in which nothing changed is that byte and its clock.
/// </summary>
[Flags]
internal enum FrameRecord
{
    None = 0,
    Pointer = 1 << 0,
    PointerDelta = 1 << 1,
    Touches = 1 << 2,
    HeldKeys = 1 << 3,
    TappedKeys = 1 << 4,
    Scroll = 1 << 5,
    SecondaryToggled = 1 << 6,
    AppEvents = 1 << 7,
    ScreenSize = 1 << 8,
    NetworkToggled = 1 << 9,
    ClockRaw = 1 << 10,
    All = (1 << 11) - 1,
}

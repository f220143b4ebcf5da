namespace SkyQuarry.Desktop.Input;

/// <summary>The mouse buttons the game listens to.</summary>
internal enum PointerButton
{
    Left,
    Right,
}

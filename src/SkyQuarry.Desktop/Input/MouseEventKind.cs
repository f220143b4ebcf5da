/*
 * Separates button changes from wheel turns, whose Button merely defaults to Left.
 */
namespace SkyQuarry.Desktop.Input;

internal enum MouseEventKind
{
    Press,
    Release,
    Wheel,
}

/*
 * Tells layout events from repaint events; None is zero, so an unset value is neither.
 */
namespace SkyQuarry.Engine.Interface;

public enum GuiEventType
{
    None,
    Layout,
    Repaint,
}

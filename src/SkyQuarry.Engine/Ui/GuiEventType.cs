/*
 * Names the current OnGui pass, with None as ImmediateGui's starting value.
 */
namespace SkyQuarry.Engine.Ui;

public enum GuiEventType
{
    None,
    Layout,
    Repaint,
}

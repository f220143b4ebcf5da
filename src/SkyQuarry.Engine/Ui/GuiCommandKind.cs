/*
 * Tells which nullable field of a GuiCommand is filled, Texture or Camera.
 */
namespace SkyQuarry.Engine.Ui;

public enum GuiCommandKind
{
    Texture,
    Camera,
}

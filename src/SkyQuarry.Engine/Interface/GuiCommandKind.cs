/*
 * Marks a GUI command as texture or camera; an unset value reads as Texture.
 */
namespace SkyQuarry.Engine.Interface;

public enum GuiCommandKind
{
    Texture,
    Camera,
}

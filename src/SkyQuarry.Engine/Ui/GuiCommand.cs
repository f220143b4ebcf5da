using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Ui;

/// <summary>One thing the immediate pass asked to draw, in screen pixels with the origin at the top left.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Texture? Texture, Color Color, Camera? Camera);

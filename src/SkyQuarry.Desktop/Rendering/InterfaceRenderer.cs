using System.Numerics;
using Raylib_cs;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using Image = SkyQuarry.Engine.Ui.Image;
using EngineColor = SkyQuarry.Engine.Color;
using EngineRect = SkyQuarry.Engine.Rect;
using EngineRenderTexture = SkyQuarry.Engine.Rendering.RenderTexture;
using EngineTexture = SkyQuarry.Engine.Rendering.Texture;
using EngineTexture2D = SkyQuarry.Engine.Rendering.Texture2D;

namespace SkyQuarry.Desktop.Rendering;

/// <summary>
/// Draws the interface over the world: the widgets in their drawing order (images, raw images, text), then
/// what the immediate pass asked for (textures, and cameras drawn again over the frame).
/// </summary>
internal sealed class InterfaceRenderer(GpuCache gpu, TextRenderer text, SceneRenderer scene)
{
    // The tints a pressed or switched-off button takes, so that a tap can be seen to land.
    private static readonly EngineColor PressedTint = new(0.78f, 0.78f, 0.78f);
    private static readonly EngineColor DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public void Draw(Runtime runtime)
    {
        // What an opaque picture over the whole window hides is not drawn (the loading canvas over the menu).
        var list = runtime.Ui.DrawList;
        for (var i = Math.Max(0, TopCovering(runtime)); i < list.Count; i++)
        {
            var graphic = list[i];
            if (!graphic.IsActiveAndEnabled) continue;
            var color = Tinted(graphic);
            if (!(color.A > 0f)) continue;
            var rect = graphic.Rect.ScreenRect;
            switch (graphic)
            {
                case Text t:
                    text.Draw(t, rect, graphic.Rect.Scale, color);
                    break;
                case Image image:
                    DrawImage(image, rect, color);
                    break;
                case RawImage raw:
                    DrawPicture(raw.Texture, FullSource(raw.Texture), rect, graphic.Rect.Pivot, graphic.Rect.Rotation, color);
                    break;
                default:
                    break;
            }
        }

        foreach (var command in runtime.ImmediateGui.Commands)
        {
            if (command.Kind == GuiCommandKind.Texture)
            {
                DrawPicture(command.Texture, FullSource(command.Texture), command.Rect, Vector2.Zero, 0f, command.Color);
            }
            else if (command.Camera is { IsDestroyed: false } camera)
            {
                // An explicit render draws a camera even while it is switched off.
                scene.Render(runtime, camera);
            }
        }
    }

    /// <summary>Whether an opaque picture the interface draws fills the whole screen (the loading canvas, a
    /// full-screen advertisement), so that nothing drawn under it can show.</summary>
    public bool CoversScreen(Runtime runtime) => TopCovering(runtime) >= 0;

    /// <summary>The index in the draw list of the topmost opaque picture that fills the window; -1 when none does.</summary>
    private int TopCovering(Runtime runtime)
    {
        var screen = new EngineRect(0, 0, runtime.Screen.Width, runtime.Screen.Height);
        var list = runtime.Ui.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var graphic = list[i];
            if (graphic is not (Image { PreserveAspect: false } or RawImage) || graphic.Rect.Rotation != 0f || !graphic.IsActiveAndEnabled) continue;
            if (!Covers(graphic.Rect.ScreenRect, screen) || !(Tinted(graphic).A >= 1f)) continue;
            var texture = graphic switch
            {
                Image image => image.Sprite?.Texture,
                RawImage raw => raw.Texture,
                _ => null,
            };
            // A plain rectangle (an image without a sprite) is as opaque as its colour.
            var opaque = graphic is Image { Sprite: null } || (texture is EngineTexture2D picture && gpu.IsOpaque(picture));
            if (opaque) return i;
        }
        return -1;
    }

    private static bool Covers(EngineRect rect, EngineRect screen) =>
        rect.X <= screen.X && rect.Y <= screen.Y && rect.X + rect.Width >= screen.X + screen.Width && rect.Y + rect.Height >= screen.Y + screen.Height;

    private static EngineColor Tinted(Graphic graphic)
    {
        var color = graphic.Color;
        var button = graphic.GameObject.GetComponent<Button>();
        if (button == null || button.TargetGraphic != graphic) return color;
        if (!button.Interactable) return color * DisabledTint;
        return button.IsPressed ? color * PressedTint : color;
    }

    private void DrawImage(Image image, EngineRect rect, EngineColor color)
    {
        var sprite = image.Sprite;
        if (sprite == null)
        {
            DrawPicture(null, default, rect, image.Rect.Pivot, image.Rect.Rotation, color);
            return;
        }
        var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        if (image.PreserveAspect && source.Width > 0 && source.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            // The largest rectangle of the sprite's shape that fits, centred; it still turns about the pivot.
            var pivotPoint = new Vector2(rect.X + (image.Rect.Pivot.X * rect.Width), rect.Y + (image.Rect.Pivot.Y * rect.Height));
            var k = MathF.Min(rect.Width / source.Width, rect.Height / source.Height);
            var fitted = new EngineRect(rect.X + ((rect.Width - (source.Width * k)) / 2), rect.Y + ((rect.Height - (source.Height * k)) / 2), source.Width * k, source.Height * k);
            var pivot = new Vector2((pivotPoint.X - fitted.X) / fitted.Width, (pivotPoint.Y - fitted.Y) / fitted.Height);
            DrawPicture(sprite.Texture, source, fitted, pivot, image.Rect.Rotation, color);
            return;
        }
        DrawPicture(sprite.Texture, source, rect, image.Rect.Pivot, image.Rect.Rotation, color);
    }

    /// <summary>A texture (or, without one, a plain rectangle) in a rectangle that turns clockwise about its pivot.</summary>
    private void DrawPicture(EngineTexture? texture, Rectangle source, EngineRect rect, Vector2 pivot, float rotation, EngineColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var origin = new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height);
        var dest = new Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
        var tint = Colors.ToRaylib(color);
        if (texture == null)
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            return;
        }
        Raylib.DrawTexturePro(gpu.Texture(texture), source, dest, origin, rotation, tint);
    }

    /// <summary>The whole of a texture; a render texture's rows are stored bottom up, so it is read flipped.</summary>
    private static Rectangle FullSource(EngineTexture? texture) => texture switch
    {
        null => default,
        EngineRenderTexture r => new Rectangle(0, 0, r.Width, -r.Height),
        _ => new Rectangle(0, 0, texture.Width, texture.Height),
    };
}

/*
 * Creates interface objects under a given parent, in that parent's own runtime. Label, Panel and
 * TextButton each call Node to create and place the object, then add their components to it. They
 * return the component a caller goes on to adjust, while Node returns the object itself; nothing
 * is kept between calls.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Interface;

namespace SkyQuarry.Game.Scenes;

/// <summary>Small builders for the interface objects the screens are made of, in 1280x720 canvas units.</summary>
internal static class UiKit
{
    public static readonly Color ButtonColor = new(0.10f, 0.14f, 0.12f, 0.78f);
    /// <summary>
    /// Panel doesn't apply this by itself: its colour comes from the caller, whereas TextButton
    /// takes ButtonColor directly.
    /// </summary>
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.06f, 0.86f);

    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.Rect.Anchor(anchor, position, size);
        return o;
    }

    public static Text Label(GameObject parent, string name, string value, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Node(parent, name, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        return t;
    }

    public static Image Panel(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Node(parent, name, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A button with a background and a centred caption; the caption takes no taps.</summary>
    public static Button TextButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 34)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent<Image>().Color = ButtonColor;
        var button = o.AddComponent<Button>();
        // Made directly rather than through Node, because the caption stretches over the button
        // instead of taking an anchor and size of its own.
        var label = parent.Runtime.CreateObject(name + "Caption", o.Transform);
        label.Rect.Stretch();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = fontSize;
        t.Bold = true;
        return button;
    }
}

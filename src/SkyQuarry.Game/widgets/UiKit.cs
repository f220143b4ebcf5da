using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Widgets;

/// <summary>Small builders for the interface objects the screens are made of, in 1280x720 canvas units.</summary>
internal static class UiKit
{
    public static readonly Color ButtonColor = new(0.22f, 0.36f, 0.24f, 0.95f);
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.06f, 0.86f);

    /// <summary>For the small print beside the controls: a word of help, a caption that is no control.</summary>
    public static readonly Color MutedTextColor = new(0.85f, 0.9f, 0.8f);

    /// <summary>For boxes that open over other parts: fully opaque, since even a few percent of white text
    /// behind a dark box still reads through it.</summary>
    public static readonly Color SolidPanelColor = PanelColor.WithAlpha(1f);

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

    /// <summary>A rounded shape the panels and buttons share; made once, its pixels never change.</summary>
    public static Sprite Rounded => rounded ??= new Sprite(UiTextures.RoundedPanel(), "RoundedPanel");

    private static Sprite? rounded;

    /// <summary>A button with a rounded background and a centred caption; the caption takes no taps.</summary>
    public static Button TextButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 34)
    {
        var o = Node(parent, name, anchor, position, size);
        var back = o.AddComponent<Image>();
        back.Sprite = Rounded;
        back.Color = ButtonColor;
        var button = o.AddComponent<Button>();
        var label = parent.Runtime.CreateObject(name + "Caption", o.Transform);
        label.Rect.Stretch();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = fontSize;
        t.Bold = true;
        return button;
    }

    /// <summary>The caption of a <see cref="TextButton"/>, for a button whose caption shows a state.</summary>
    public static Text Caption(Button button) => button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;

    /// <summary>Calls <paramref name="action"/> when <paramref name="button"/> is pressed, after
    /// <paramref name="click"/> (the screen's click sound) when there is one.</summary>
    public static void OnClick(Button button, Action action, Action? click)
    {
        if (click != null) button.OnClick.AddListener(click);
        button.OnClick.AddListener(action);
    }

    /// <summary>A button that is a picture and nothing else.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Node(parent, name, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Sprite = icon;
        return o.AddComponent<Button>();
    }

    /// <summary>A panel over the whole screen: a dim backdrop that takes every tap, and a box in the middle,
    /// <see cref="SolidPanelColor"/> unless it says otherwise, so that nothing behind it reads through. The
    /// box grows with the interface size on its own.</summary>
    public static (GameObject Panel, GameObject Box) Modal(GameObject canvas, string name, Vector2 size, Sprite rounded, Color? boxColor = null)
    {
        var panel = Backdrop(canvas, name);
        var box = Node(panel, name + "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var back = box.AddComponent<Image>();
        back.Sprite = rounded;
        back.Color = boxColor ?? SolidPanelColor;
        return (panel, box);
    }

    /// <summary>How dark the layer under a panel is: the landscape stays in view, while the captions of the
    /// screen under it (white, with dark outlines) sink to a dim grey that no longer reads as a control.</summary>
    public static readonly Color BackdropColor = new(0, 0, 0, 0.7f);

    /// <summary>A dim layer over the whole screen that takes every tap, for the boxes of a panel of its own.</summary>
    public static GameObject Backdrop(GameObject canvas, string name)
    {
        var panel = canvas.Runtime.CreateObject(name, canvas.Transform);
        panel.Rect.Stretch();
        panel.AddComponent<Image>().Color = BackdropColor;
        panel.AddComponent<PanelScaler>();
        return panel;
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// One rectangular touch area of the screen, placed from an anchor: it turns the touches that fall in it
/// into a press state, a knob position to draw, and a drag. Not a behaviour: the behaviour that holds it
/// binds it to its runtime and calls it. Positions are in interface coordinates (origin at the top left,
/// y downwards); the engine's touches, origin at the bottom left, are turned round on the way in.
/// </summary>
public sealed class TouchScreenVal
{
    public TouchPosition Position = TouchPosition.Middle;

    /// <summary>The area relative to its anchor, in screen pixels.</summary>
    public Rect ButtonArea;

    /// <summary>The area on the screen, in interface coordinates.</summary>
    public Rect AreaTouch;

    /// <summary>Drawn stretched over the area, when set.</summary>
    public Texture? ImgBG;

    /// <summary>Drawn under the finger (or at the centre), when set.</summary>
    public Texture? ImgButton;

    /// <summary>A touch is in the area; cleared when a touch ends.</summary>
    public bool IsPressed;

    internal Vector2 controllerPositionTemp;
    internal Vector2 controllerPositionNext;
    internal Vector2 buttonPosition;
    internal Vector2 buttonPositionInitial;

    public TouchScreenVal()
    {
        Position = TouchPosition.Middle;
        Initial();
    }

    public TouchScreenVal(Rect buttonArea, TouchPosition position)
    {
        ButtonArea = buttonArea;
        Position = position;
        Initial();
    }

    /// <summary>The runtime whose touches, screen and drawing pass the area uses; bound by its holder.
    /// Unbound, the screen has no size and no touch reaches the area.</summary>
    public Runtime? Runtime { get; set; }

    private int ScreenWidth => Runtime?.Screen.Width ?? 0;

    private int ScreenHeight => Runtime?.Screen.Height ?? 0;

    private ListView<Touch> Touches => Runtime != null ? Runtime.Input.Touches : new(NoTouches);

    private static readonly List<Touch> NoTouches = [];

    /// <summary>Places the area on the screen from its anchor, and its knob's rest at the centre.</summary>
    public void Initial()
    {
        var b = ButtonArea;
        var w = ScreenWidth;
        var h = ScreenHeight;
        Vector2? corner = Position switch
        {
            TouchPosition.Top => new(b.X + (w / 2) - (b.Width * 0.5f), b.Y),
            TouchPosition.Middle => new(b.X + ((w / 2) - (b.Width * 0.5f)), b.Y + ((h / 2) - (b.Height * 0.5f))),
            TouchPosition.Bottom => new(b.X + (w / 2) - (b.Width * 0.5f), h - b.Height + b.Y),
            TouchPosition.TopLeft => new(b.X, b.Y),
            TouchPosition.TopRight => new(w - b.Width + b.X, b.Y),
            TouchPosition.MiddleLeft => new(b.X, b.Y + (h / 2) - (b.Height * 0.5f)),
            TouchPosition.MiddleRight => new(w - b.Width + b.X, b.Y + ((h / 2) - (b.Height * 0.5f))),
            TouchPosition.BottomLeft => new(b.X, h - b.Height + b.Y),
            TouchPosition.BottomRight => new(w - b.Width + b.X, h - b.Height + b.Y),
            _ => null,
        };
        if (corner is Vector2 c) AreaTouch = new Rect(c.X, c.Y, b.Width, b.Height);
        buttonPositionInitial = AreaTouch.Center;
    }

    /// <summary>Releases the press when a touch ends, then places the area again.</summary>
    public void Update()
    {
        foreach (var touch in Touches)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) IsPressed = false;
        }
        Initial();
    }

    /// <summary>The drag of the touches in the area this call. With <paramref name="fixdrag"/> the start
    /// point follows the finger halfway each call, so the drag fades out smoothly when the finger stops;
    /// without it the drag is the offset from where the touch began.</summary>
    public Vector2 OnDragDirection(bool fixdrag) => Walk(fixdrag).Last;

    /// <summary>The direction, as a unit vector with y up, of the drags of the touches in the area.</summary>
    public Vector2 OnTouchDirection(bool fixdrag)
    {
        var sum = Walk(fixdrag).Upward;
        return sum == Vector2.Zero ? sum : Vector2.Normalize(sum);
    }

    /// <summary>Goes through the touches in the area: a new one sets the start point, any other gives its
    /// drag from it. Returns the drag of the last of them and the sum of all with y turned upwards.</summary>
    private (Vector2 Last, Vector2 Upward) Walk(bool fixdrag)
    {
        buttonPosition = buttonPositionInitial;
        var last = Vector2.Zero;
        var upward = Vector2.Zero;
        foreach (var touch in Touches)
        {
            var p = ToInterface(touch.Position);
            if (!AreaTouch.Contains(p)) continue;
            if (touch.Phase == TouchPhase.Began)
            {
                controllerPositionNext = controllerPositionTemp = p;
            }
            else
            {
                controllerPositionNext = p;
                last = controllerPositionNext - controllerPositionTemp;
                upward += new Vector2(last.X, -last.Y);
                if (fixdrag) controllerPositionTemp = ExactMath.Lerp(controllerPositionTemp, controllerPositionNext, 0.5f);
            }
            buttonPosition = controllerPositionNext;
            IsPressed = true;
        }
        return (last, upward);
    }

    /// <summary>A touch began or rests in the area.</summary>
    public bool OnTouchPress() => TouchIn(TouchPhase.Began, TouchPhase.Stationary);

    /// <summary>A touch ended or was cancelled in the area.</summary>
    public bool OnTouchRelease() => TouchIn(TouchPhase.Ended, TouchPhase.Canceled);

    private bool TouchIn(TouchPhase first, TouchPhase second)
    {
        buttonPosition = buttonPositionInitial;
        var any = false;
        foreach (var touch in Touches)
        {
            if (touch.Phase != first && touch.Phase != second)
            {
                IsPressed = false;
                continue;
            }
            if (!AreaTouch.Contains(ToInterface(touch.Position))) continue;
            any = true;
            IsPressed = true;
        }
        return any;
    }

    /// <summary>The interface pass: the backdrop over the area and the knob under the finger, when set.</summary>
    public void Draw()
    {
        Update();
        var gui = Runtime?.ImmediateGui;
        if (gui == null) return;
        if (ImgBG != null) gui.DrawTexture(AreaTouch, ImgBG);
        if (ImgButton == null) return;
        var size = AreaTouch.Width * 0.5f * (IsPressed ? 1.5f : 1f);
        gui.DrawTexture(new Rect(buttonPosition.X - (size * 0.5f), buttonPosition.Y - (size * 0.5f), size, size), ImgButton);
    }

    private Vector2 ToInterface(Vector2 touch) => new(touch.X, ScreenHeight - touch.Y);
}

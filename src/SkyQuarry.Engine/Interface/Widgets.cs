using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Engine.Interface;

/// <summary>The root of an interface tree. Canvases draw over the 3D view in order of <see cref="SortOrder"/>;
/// their units scale with the screen height against <see cref="ReferenceHeight"/>, and, when
/// <see cref="ReferenceWidth"/> is set, no more than the screen width allows for that many units. Its panels
/// multiply that by the player's interface size as far as the window has room (<see cref="PanelScaler"/>).</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Units that must fit across the screen however narrow it is; 0 lets the width follow the height.</summary>
    public float ReferenceWidth { get; set; }

    public float ScaleFactor
    {
        get
        {
            var scale = ReferenceHeight > 0 ? Runtime.Screen.Height / ReferenceHeight : 1f;
            return ReferenceWidth > 0 ? MathF.Min(scale, Runtime.Screen.Width / ReferenceWidth) : scale;
        }
    }

    /// <summary>Every canvas is a panel that grows with the player's interface size.</summary>
    protected internal override void Awake()
    {
        _ = GameObject.Rect;
        if (GameObject.GetComponent<PanelScaler>() == null) GameObject.AddComponent<PanelScaler>();
    }
}

/// <summary>Something drawn in the interface. A graphic that is a ray-cast target takes taps and hides
/// the buttons below it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => GameObject.Rect;

    protected internal override void Awake() => _ = GameObject.Rect;
}

/// <summary>A sprite, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }
}

/// <summary>A texture as it is, rendered pictures and videos included.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line (or lines) of text in the interface font.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>A dark outline keeps text readable over the sky and the ground.</summary>
    public bool Outline { get; set; } = true;
}

/// <summary>A button: a tap that goes down and comes up on it calls every listener of <see cref="OnClick"/>.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ClickEvent OnClick { get; } = new();

    /// <summary>The graphic that is tinted while pressed, if any.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while a finger that went down on this button is still down (wherever it has moved);
    /// the renderer tints <see cref="TargetGraphic"/> meanwhile. Only the interface's pointer pass sets it.</summary>
    public bool IsPressed { get; internal set; }

    protected internal override void Awake()
    {
        _ = GameObject.Rect;
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    /// <summary>A tap on the button, as the interface sends it.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke(Runtime);
    }
}

/// <summary>The listeners of a button, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    internal void Invoke(Runtime runtime)
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"Button listener failed: {e.GetType().Name}: {e.Message}");
                runtime.ReportListenerException(e);
            }
        }
    }
}

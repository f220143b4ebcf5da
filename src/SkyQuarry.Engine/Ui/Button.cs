namespace SkyQuarry.Engine.Ui;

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

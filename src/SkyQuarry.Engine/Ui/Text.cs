namespace SkyQuarry.Engine.Ui;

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

namespace SkyQuarry.Engine.Ui;

/// <summary>
/// A panel that grows with the player's interface size (<see cref="UiSystem.InterfaceSize"/>): every length in
/// its tree is multiplied by <see cref="Factor"/>, so each part grows about the point it is anchored to. The
/// factor is the size asked for, or less where the window has no room for it: each part of the panel stays
/// inside the window, and parts that were clear of each other at the designed size stay clear (so do the
/// parts drawn over the panel by the panel around it). Hidden parts count as well, so a panel keeps its
/// size while its parts come and go. Every canvas is a panel; a panel inside it fits itself. The factors
/// are worked out in the interface's layout, once a frame, for the canvases that show.
/// </summary>
public sealed class PanelScaler : Behaviour
{
    /// <summary>How much its lengths are multiplied by now; 1 at the designed size.</summary>
    public float Factor { get; internal set; } = 1f;

    /// <summary>False keeps the panel at its designed size whatever the player's size, and lets the panel
    /// around it grow over it: for what is a view rather than a control (the scope's lens, a video).</summary>
    public bool Grows { get; set; } = true;

    /// <summary>The factor <see cref="Hold"/> keeps, or null.</summary>
    internal float? HeldFactor { get; private set; }

    /// <summary>True between <see cref="Hold"/> and <see cref="Release"/>.</summary>
    public bool IsHeld => HeldFactor != null;

    /// <summary>Keeps the panel at the factor it has now, whatever size is asked for, until
    /// <see cref="Release"/>: for a panel whose own control changes the size, so that the control does not
    /// slide away from under the pointer that pressed it.</summary>
    public void Hold() => HeldFactor = Factor;

    /// <summary>Lets the panel take the size asked for again, from the next layout on.</summary>
    public void Release() => HeldFactor = null;

    /// <summary>The size the factors of a canvas's panels were last worked out for.</summary>
    internal float FittedFor { get; set; } = 1f;

    protected internal override void Awake() => _ = GameObject.Rect;
}

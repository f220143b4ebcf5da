namespace SkyQuarry.Desktop.Input;

/// <summary>Where the window's mouse events come from.</summary>
internal interface IMouseEventSource
{
    /// <summary>Appends, in order, what the mouse did since the last call.</summary>
    void TakeEvents(List<MouseEvent> into);
}

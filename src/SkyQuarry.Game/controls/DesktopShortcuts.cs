using SkyQuarry.Engine;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The keyboard and mouse beside the touch controls, on the player's keys (<see cref="ControlSettings"/>):
/// the fire key fires as the fire button does, the right button and the scope key switch the scope as the
/// zoom button does, and the wheel and the zoom keys step the zoom level as the zoom-in and zoom-out buttons
/// do. Each acts only when its on-screen control could be pressed: not while play is paused or over, nor
/// while the control is hidden (the lives are out).
/// </summary>
public class DesktopShortcuts : Behaviour
{
    private FPSInputControllerMobile? controls;

    protected override void Awake() => controls = GetComponent<FPSInputControllerMobile>();

    protected override void Update()
    {
        if (controls == null || !controls.PlayLive) return;
        var input = Runtime.Input;
        var keys = ControlSettings.Of(Runtime);
        var ui = GameUI.instance;
        if (keys.Pressed(input, ControlAction.Fire) && Showing(ui?.firebutton)) controls.fireButtonClick();
        if (!Showing(ui?.zoombutton)) return;
        if (input.SecondaryDown || keys.Pressed(input, ControlAction.Scope)) controls.zoomButtonClick();
        var steps = input.ScrollDelta > 0 ? 1 : input.ScrollDelta < 0 ? -1 : 0;
        if (keys.Pressed(input, ControlAction.ZoomIn)) steps++;
        if (keys.Pressed(input, ControlAction.ZoomOut)) steps--;
        if (steps != 0) controls.lenceZooming(steps > 0 ? 1 : -1);
    }

    /// <summary>A control the scene does not have counts as showing, so its shortcut still works.</summary>
    internal static bool Showing(GameObject? control) => control == null || control.ActiveInHierarchy;
}

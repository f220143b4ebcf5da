using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The keyboard and mouse beside the touch controls: Space fires as the fire button does, the right
/// button switches the scope as the zoom button does, and the wheel and + / - step the zoom level as the
/// zoom-in and zoom-out buttons do. Each acts only when its on-screen control could be pressed: not while
/// play is paused or over, nor while the control is hidden (the lives are out).
/// </summary>
public class DesktopShortcuts : Behaviour
{
    private FPSInputControllerMobile? controls;

    protected override void Awake() => controls = GetComponent<FPSInputControllerMobile>();

    protected override void Update()
    {
        if (controls == null || !controls.PlayLive) return;
        var input = Runtime.Input;
        var ui = GameUI.instance;
        if (input.GetKeyDown(Key.Space) && Showing(ui?.firebutton)) controls.fireButtonClick();
        if (!Showing(ui?.zoombutton)) return;
        if (input.SecondaryDown) controls.zoomButtonClick();
        var steps = input.ScrollDelta > 0 ? 1 : input.ScrollDelta < 0 ? -1 : 0;
        if (input.GetKeyDown(Key.Plus)) steps++;
        if (input.GetKeyDown(Key.Minus)) steps--;
        if (steps != 0) controls.lenceZooming(steps > 0 ? 1 : -1);
    }

    /// <summary>A control the scene does not have counts as showing, so its shortcut still works.</summary>
    internal static bool Showing(GameObject? control) => control == null || control.ActiveInHierarchy;
}

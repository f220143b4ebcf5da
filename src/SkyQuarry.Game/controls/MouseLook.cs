using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// The desktop's mouse-look, switched on and off with its key (M unless the player binds another): the pointer is locked and hidden, the mouse turns
/// the view through the look controller (with its limits and its lower sensitivity while zoomed), and the
/// left button fires. The player's sensitivity multiplies the motion, and their inversion turns it upside
/// down. The pointer is let go while play is paused, over, or the lives are out, so that the
/// player can click the panels, and taken again when play goes on.
/// </summary>
public class MouseLook : Behaviour
{
    /// <summary>Aim input per pixel of mouse motion; the look controller turns it into degrees.</summary>
    public float sensitivity = 0.01f;

    /// <summary>The player has switched mouse-look on.</summary>
    public bool mouseLook;

    private FPSInputControllerMobile? controls;
    private FPSController? look;

    protected override void Awake()
    {
        controls = GetComponent<FPSInputControllerMobile>();
        look = GetComponent<FPSController>();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var settings = ControlSettings.Of(Runtime);
        if (settings.Pressed(input, ControlAction.MouseLook)) mouseLook = !mouseLook;
        var holding = mouseLook && controls != null && controls.ControlsLive;
        if (input.CursorLocked && !holding)
        {
            // The last motion would otherwise go on turning the view behind the panels.
            look?.Aim(Vector2.Zero);
        }
        input.CursorLocked = holding;
        if (!holding) return;

        var motion = input.PointerDelta;
        if (settings.InvertVertical) motion.Y = -motion.Y;
        look?.Aim(motion * (sensitivity * settings.Sensitivity));
        if (input.GetKeyDown(Key.MouseLeft) && DesktopShortcuts.Showing(GameUI.instance?.firebutton)) controls!.fireButtonClick();
    }

    protected override void OnDisable()
    {
        // The next screen needs its pointer back.
        Runtime.Input.CursorLocked = false;
    }
}

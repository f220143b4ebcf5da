using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// Turns the touch screen into commands for the rifle and the view: a finger dragged anywhere aims, and
/// the on-screen buttons fire, switch the scope and step the zoom. One sits on the player with the look
/// controller and the gun handler; the zoom knob, the rifle and the desktop controls reach it through
/// <see cref="instance"/>.
/// </summary>
public class FPSInputControllerMobile : Behaviour
{
    public static FPSInputControllerMobile? instance;

    private FPSController? FPSmotor;
    private GunHanddle? gunHanddle;

    /// <summary>The drag area that aims; sized to cover the whole screen.</summary>
    public TouchScreenVal touchAim = new();

    /// <summary>Aim input per pixel of drag, before <see cref="DragScale"/>.</summary>
    public float TouchSensMult = 0.05f;

    /// <summary>A drag grabs the world: the landscape under the pointer stays under it. Off, a pixel of drag
    /// is the phone's raw step of <see cref="TouchSensMult"/> (about 1.5° of turn, a finger's scale, which
    /// overshoots with a mouse).</summary>
    public bool grabWorld = true;

    /// <summary>Dragging aims; off from a second finger, the pause panel or a knob press until every
    /// finger is lifted.</summary>
    public bool panning = true;

    /// <summary>The player switched the scope on with the zoom button; the rifle brings the scope back
    /// after each shot while it is on.</summary>
    public bool zooming;

    public GameUI? gUI;

    /// <summary>Drawn again over the interface on every repaint pass: the on-screen controls made of
    /// scene objects.</summary>
    public Camera? foreGroundCamera;

    /// <summary>The scope image shown while <see cref="zooming"/>.</summary>
    public GameObject? zoomUIImage;

    // The aim area reaches this far past the screen's size, so a drag from the very edge aims.
    private int aimAreaMargin = 50;
    private int fittedWidth = -1;
    private int fittedHeight = -1;

    // What the drag's smoothing still owed when the finger lifted, played out over the next frames.
    private Vector2 releaseTail;

    protected override void Awake()
    {
        FPSmotor = GetComponent<FPSController>();
        gunHanddle = GetComponent<GunHanddle>();
        touchAim.Runtime = Runtime;
    }

    protected override void Start()
    {
        instance = this;
        gUI = GameUI.instance;
        FitAimArea();
        if (FPSmotor == null || gunHanddle == null)
        {
            Runtime.Log.Warning($"{GameObject.Name}: the touch controller needs a look controller and a gun handler beside it; without them drags and buttons do nothing.");
        }
    }

    /// <summary>Play is neither paused nor over: drags aim and the controls act.</summary>
    public bool PlayLive => !(GameManager.instance?.gamePaused ?? false) && !(gUI?.gameOver ?? false);

    /// <summary>Play is live and the lives are not out: the play controls are showing and may be used.</summary>
    public bool ControlsLive => PlayLive && !(gUI is { totalLifes: <= 0 });

    protected override void Update()
    {
        // A window can change its size during play; the area keeps covering it.
        if (Runtime.Screen.Width != fittedWidth || Runtime.Screen.Height != fittedHeight) FitAimArea();

        // While the desktop's mouse-look holds the pointer, the mouse aims instead; with the lives out a drag
        // on the continue offer, or on its video, does not turn the view behind it.
        if (panning && ControlsLive && !Runtime.Input.CursorLocked)
        {
            var d = WithReleaseTail(touchAim.OnDragDirection(true));
            FPSmotor?.Aim(new Vector2(d.X, -d.Y) * TouchSensMult * DragScale());
        }
        else if (!Runtime.Input.CursorLocked)
        {
            releaseTail = Vector2.Zero;
            // The look controller keeps the last aim it was given: a drag cut short by the pause panel, the
            // lives running out or a second finger would otherwise go on turning the view.
            FPSmotor?.Aim(Vector2.Zero);
        }
        var touches = Runtime.Input.TouchCount;
        if (touches > 1 || (GameManager.instance?.pausePanel?.ActiveInHierarchy ?? false)) panning = false;
        if (touches == 0) panning = true;
    }

    protected override void OnGui()
    {
        if (!PlayLive) return;
        touchAim.Draw();
        // The knob's camera draws over every canvas, so it stays off while the lives are out: the continue
        // offer and its video would show the knob through them.
        if (ControlsLive && Runtime.ImmediateGui.CurrentEvent == GuiEventType.Repaint) foreGroundCamera?.Render();
    }

    /// <summary>
    /// The drag of this frame, and once the finger has lifted the rest of its halving tail, as if the finger
    /// rested where it lifted: a drag then turns the view by the same amount however quickly it ends.
    /// </summary>
    private Vector2 WithReleaseTail(Vector2 drag)
    {
        var touches = Runtime.Input.Touches;
        if (touches.Count == 0)
        {
            var owed = releaseTail;
            releaseTail = owed.LengthSquared() > 1e-4f ? owed * 0.5f : Vector2.Zero;
            return owed;
        }
        releaseTail = Vector2.Zero;
        foreach (var t in touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) releaseTail = touchAim.controllerPositionNext - touchAim.controllerPositionTemp;
        }
        return drag;
    }

    /// <summary>
    /// What the drag's aim input is multiplied by on top of <see cref="TouchSensMult"/>, per axis. The look
    /// controller turns a unit of aim input into sensitivity × its multiplier degrees (the rifle lowers the
    /// multiplier while zoomed), and the drag with its halving tail adds up to twice the drag, so one pixel
    /// dragged turns the view 2 × <see cref="TouchSensMult"/> × sensitivity × multiplier degrees. The main
    /// camera shows its vertical field of view over the screen's height, on both axes as pixels are square,
    /// so fov / height degrees a pixel keeps the landscape under the pointer; the scale is the ratio of the
    /// two, times the player's drag sensitivity, and negative: the view turns against the drag so that the
    /// landscape moves with the pointer. Looking up or down, a turn about the vertical moves the landscape at
    /// the crosshair sideways by only the cosine of the pitch, so the sideways scale grows by its inverse. It
    /// follows the zoom, the window and the pitch as they change.
    /// </summary>
    public Vector2 DragScale()
    {
        var player = ControlSettings.Of(Runtime).DragSensitivity;
        if (!grabWorld) return new Vector2(player);
        var look = FPSmotor;
        var camera = look?.FPSCamera;
        var height = Runtime.Screen.Height;
        if (look == null || camera == null || height <= 0) return Vector2.Zero;
        var degreesPerPixel = -camera.FieldOfView / height * player;
        // The pitch stays within ±60°, so this never more than doubles the sideways turn.
        var level = MathF.Max(0.5f, MathF.Cos((look.rotationY + look.stunY) * MathUtil.Deg2Rad));
        return new Vector2(
            Grab(degreesPerPixel / level, look.sensitivityX * look.sensitivityXMult),
            Grab(degreesPerPixel, look.sensitivityY * look.sensitivityYMult));
    }

    private float Grab(float degreesPerPixel, float degreesPerInput)
    {
        var raw = 2f * TouchSensMult * degreesPerInput;
        return raw != 0 ? degreesPerPixel / raw : 0f;
    }

    public void fireButtonClick() => gunHanddle?.Shoot();

    /// <summary>The scope on or off; the first rifle follows.</summary>
    public void zoomButtonClick()
    {
        zooming = !zooming;
        zoomUIImage?.SetActive(zooming);
        if (gunHanddle != null && gunHanddle.Guns.Count > 0) gunHanddle.Guns[0].Zooming = zooming;
    }

    public void zoomPlusButtonClick() => lenceZooming(1);

    public void zoomMinusButtonClick() => lenceZooming(-1);

    /// <summary>One zoom level in (1) or out (-1).</summary>
    public void lenceZooming(int val) => gunHanddle?.ZoomAdjust(val);

    /// <summary>Lets the aim area reach well past the screen's edges.</summary>
    public void manageAimButtons()
    {
        aimAreaMargin = 500;
        FitAimArea();
    }

    /// <summary>Kept for scene bindings; the zoom buttons need no managing.</summary>
    public void manageZoomUIButtons()
    {
    }

    private void FitAimArea()
    {
        fittedWidth = Runtime.Screen.Width;
        fittedHeight = Runtime.Screen.Height;
        touchAim.ButtonArea = touchAim.ButtonArea with { Width = fittedWidth + aimAreaMargin, Height = fittedHeight + aimAreaMargin };
        touchAim.Initial();
    }
}

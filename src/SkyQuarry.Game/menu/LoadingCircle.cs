using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Menu;

/// <summary>The spinner of a loading indicator: turns its own interface rectangle clockwise while enabled.
/// Disabling it leaves the rectangle at the angle it had reached, and enabling it turns on from there.</summary>
public class LoadingCircle : Behaviour
{
    private UiRect? rectComponent;

    /// <summary>Degrees per second of game time.</summary>
    private float rotateSpeed = 200f;

    protected override void Start() => rectComponent = GameObject.Rect;

    protected override void Update()
    {
        if (rectComponent != null) rectComponent.Rotation = LoadingRotate.Turn(rectComponent.Rotation, rotateSpeed * Time.FrameDeltaTime);
    }
}

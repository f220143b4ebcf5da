using SkyQuarry.Engine;

namespace SkyQuarry.Game.Menu;

/// <summary>A spinner with a fixed speed: turns its object's interface rectangle clockwise whenever the
/// object is active.</summary>
public class LoadingRotate : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public const float Speed = 180f;

    protected override void Start() => Spin();

    protected override void Update() => Spin();

    private void Spin() => GameObject.Rect.Rotation = Turn(GameObject.Rect.Rotation, Speed * Time.FrameDeltaTime);

    /// <summary>An interface angle turned clockwise by <paramref name="degrees"/> (the interface counts clockwise
    /// as positive), kept within a turn so that a spinner left running for hours keeps its precision.</summary>
    internal static float Turn(float angle, float degrees)
    {
        var turned = (angle + degrees) % 360f;
        return turned < 0 ? turned + 360f : turned;
    }
}

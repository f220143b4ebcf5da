using SkyQuarry.Engine;

namespace SkyQuarry.Game.Game;

/// <summary>Carries a bird across the field along x and destroys it beyond the field's edge. The flight
/// goes on after a hit, so a falling bird keeps drifting sideways.</summary>
public class HorseMoving : Behaviour
{
    /// <summary>Units per second; always 23 once the bird starts, whatever the template holds.</summary>
    public float flyingSpeed;

    /// <summary>The bird came in on the right and flies towards negative x.</summary>
    public bool right;

    /// <summary>The bird came in on the left and flies towards positive x.</summary>
    public bool left;

    private const float RightEdge = 700f;
    private const float LeftEdge = -800f;

    protected override void Start() => flyingSpeed = 23f;

    protected override void Update()
    {
        if (right) rightMove();
        if (left) leftMove();
    }

    public void rightMove()
    {
        var p = Transform.Position;
        p.X -= flyingSpeed * Time.DeltaTime;
        Transform.Position = p;
        if (p.X <= LeftEdge) Runtime.Destroy(GameObject);
    }

    public void leftMove()
    {
        var p = Transform.Position;
        p.X += flyingSpeed * Time.DeltaTime;
        Transform.Position = p;
        if (p.X >= RightEdge) Runtime.Destroy(GameObject);
    }
}

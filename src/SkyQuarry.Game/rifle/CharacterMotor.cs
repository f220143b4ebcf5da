using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// The player's body under the look controller. It walks, through its character controller, only while it
/// is given a movement direction, and otherwise holds the player where the scene put them; the look
/// controller and the rifle read how fast it moves for their bob and sway. The sniper's post has no
/// jumping or falling: <see cref="inputJump"/> is kept for callers but moves nothing.
/// </summary>
public class CharacterMotor : Behaviour
{
    /// <summary>Speed multiplier; the look controller eases it back to 1.</summary>
    public float boostMults = 1f;

    /// <summary>World direction to walk in, at most unit length; zero stands still.</summary>
    public Vector3 inputMoveDirection;

    public bool inputJump;

    /// <summary>Walking speed in units a second at full input.</summary>
    public float maxSpeed = 4f;

    /// <summary>The controller that moves the body; the one on the same object when not set.</summary>
    public CharacterController? controller;

    /// <summary>How fast the body moved in its last step; zero when standing.</summary>
    public Vector3 Velocity => controller != null ? controller.Velocity : Vector3.Zero;

    protected override void Awake() => controller ??= GetComponent<CharacterController>();

    protected override void Start()
    {
        if (controller == null) Runtime.Log.Warning($"{GameObject.Name}: the character motor has no character controller; the player cannot move.");
    }

    protected override void FixedUpdate()
    {
        if (controller == null) return;
        var motion = inputMoveDirection * (maxSpeed * boostMults);
        // Standing still costs no collision query once the controller reports no motion.
        if (motion == Vector3.Zero && controller.Velocity == Vector3.Zero) return;
        controller.Move(motion * Time.DeltaTime);
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Game;

/// <summary>
/// A character that wanders over the ground: every 100 to 499 frames it picks a destination and either runs
/// towards it or stands, turning towards it either way, and falls when nothing is under it. It tells the
/// play state nothing; being shot is the business of its hit receivers.
/// </summary>
public class Enemy : Behaviour
{
    /// <summary>Name of the random stream every ground target draws from, apart from the birds' draws.</summary>
    public const string RandomStreamName = "ground targets";

    /// <summary>The object whose animation player is used; its own transform when not set.</summary>
    public Transform? Myself;

    public float Speed = 3f;

    /// <summary>How fast the movement direction follows the wanted direction.</summary>
    public float Slip = 10f;

    public float GravityMult = 1f;

    /// <summary>Length of the ground probe beyond the collider's centre, plus 0.1.</summary>
    public float DistanceToGround = 0.1f;

    public string RunPose = "Run";

    public string IdlePose = "Idle";

    /// <summary>Frames left until the next decision.</summary>
    public int timethink;

    /// <summary>Current destination.</summary>
    public Vector3 targetPosition;

    /// <summary>Destinations are drawn from whole numbers within <see cref="WanderHalfSize"/> of this point, the
    /// upper end excluded; by default anywhere within 200 units of the world's origin. A spawner sets its own
    /// area here, so that what it makes stays in it.</summary>
    public Vector3 WanderCentre;

    public Vector2 WanderHalfSize = new(200, 200);

    /// <summary>Nearer than this to its destination (across the ground), a running character stands: on the
    /// spot it would only turn to and fro while its legs keep running.</summary>
    private const float Arrival = 0.5f;

    private int state;
    private Vector3 moveDirection;
    private float fallvelocity;
    private bool isGrounded;

    private CharacterController? controller;
    private Collider? body;
    private ClipPlayer? animation;
    private Random random = null!;

    /// <summary>0 while running towards the destination, 1 while standing.</summary>
    public int State => state;

    public bool IsGrounded => isGrounded;

    protected override void Start()
    {
        Myself ??= Transform;
        controller = GetComponent<CharacterController>();
        body = GetComponent<Collider>();
        animation = Myself.GameObject.GetComponent<ClipPlayer>();
        animation?.Play(IdlePose);
        random = Runtime.RandomStream(RandomStreamName);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (timethink <= 0)
        {
            var hx = (int)WanderHalfSize.X;
            var hz = (int)WanderHalfSize.Y;
            targetPosition = new Vector3(WanderCentre.X + Draw(hx), 0, WanderCentre.Z + Draw(hz));
            timethink = random.Next(100, 500);
            state = random.Next(0, 2);
        }
        else
        {
            timethink--;
        }

        isGrounded = checkGrounded();
        var position = Transform.Position;
        targetPosition.Y = position.Y;
        var toTarget = targetPosition - position;
        var distance = toTarget.Length();
        if (distance > 1e-4f)
        {
            var facing = MathUtil.LookRotation(toTarget / distance);
            Transform.Rotation = ExactMath.Lerp(Transform.Rotation, facing, MathUtil.Clamp01(dt * 5f));
        }
        if (state == 0 && distance < Arrival) state = 1;

        if (state == 0)
        {
            animation?.CrossFade(RunPose, 0.3f);
            moveDirection = ExactMath.Lerp(moveDirection, toTarget / distance, MathUtil.Clamp01(dt * Slip));
        }
        else
        {
            animation?.CrossFade(IdlePose, 0.3f);
            moveDirection = Vector3.Zero;
        }

        moveDirection.Y = fallvelocity;
        controller?.Move(moveDirection * Speed * dt);
        if (!isGrounded) fallvelocity += GravityMult * -90f * dt;
    }

    /// <summary>A whole number from -half up to half - 1; 0 when half is 0.</summary>
    private int Draw(int half) => half > 0 ? random.Next(-half, half) : 0;

    /// <summary>The controller's own ground flag, else a short ray straight down from the middle of the collider.</summary>
    public bool checkGrounded()
    {
        if (body == null) return false;
        if (controller is { IsGrounded: true }) return true;
        return Runtime.Physics.Raycast(body.Bounds.Center, -Vector3.UnitY, out _, DistanceToGround + 0.1f);
    }
}

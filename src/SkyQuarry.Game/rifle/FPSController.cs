using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Physics;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// The first-person look controller. The aim input (the touch drag, or the mouse) is integrated into a
/// target yaw and pitch that the view eases towards, with a hand tremor while zoomed; the yaw stops at ±60°
/// and the pitch at the configured range. It also bobs the camera with the body's speed, plays short camera
/// kicks for the rifle, hides the rifle's camera on request, and reports the view's turn of each frame so
/// the rifle can lean with it.
/// </summary>
public class FPSController : Behaviour
{
    /// <summary>The yaw never passes this many degrees either side of the start.</summary>
    private const float YawLimit = 60f;

    /// <summary>The character motor on the same object; found at start.</summary>
    public CharacterMotor? motor;

    /// <summary>The first-person camera; the first camera on the object or below it when not set.</summary>
    public Camera? FPSCamera;

    /// <summary>The object that is turned; this controller's own object when not set.</summary>
    public GameObject? FPSmain;

    /// <summary>The camera that draws the rifle.</summary>
    public Camera? GunView;

    /// <summary>Set every frame by the rifle: its look sensitivity, lower while zoomed.</summary>
    public float sensitivityXMult = 1f;

    public float sensitivityYMult = 1f;

    /// <summary>Degrees per unit of aim input.</summary>
    public float sensitivityX = 15f;

    public float sensitivityY = 15f;

    public float minimumX = -360f;

    public float maximumX = 360f;

    public float minimumY = -60f;

    public float maximumY = 60f;

    /// <summary>The view covers this fraction's inverse of the way to its target each frame.</summary>
    public float delayMouse = 3f;

    public float noiseX = 0.1f;

    public float noiseY = 0.1f;

    /// <summary>Hand tremor on; set every frame by the rifle (on while zoomed).</summary>
    public bool Noise;

    /// <summary>The last movement input; the rifle's sway leans with it.</summary>
    public Vector3 direction;

    /// <summary>Change of the camera's Euler angles since the previous frame; the rifle's sway leans with it.</summary>
    public Vector3 rotationDif;

    internal Vector2 mouseDirection;
    internal float rotationX;
    internal float rotationY;
    internal float rotationXtemp;
    internal float rotationYtemp;
    internal float noisedeltaX;
    internal float noisedeltaY;
    internal float stunY;
    internal float breathHolderValtarget = 1f;
    internal float breathHolderVal = 1f;
    internal Vector3 localCameraRotationOffset;
    private Quaternion startRotation = Quaternion.Identity;
    private Vector3 lastRotation;
    private Vector3 localCameraPositionTemp;
    private Quaternion localCameraRotationTemp = Quaternion.Identity;

    private Transform Turned => (FPSmain ?? GameObject).Transform;

    protected override void Start()
    {
        FPSCamera ??= GetComponentInChildren<Camera>();
        if (FPSCamera != null)
        {
            localCameraPositionTemp = FPSCamera.Transform.LocalPosition;
            localCameraRotationTemp = FPSCamera.Transform.LocalRotation;
            lastRotation = FPSCamera.Transform.EulerAngles;
        }
        motor = GetComponent<CharacterMotor>();
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        startRotation = Transform.LocalRotation;
    }

    public void Aim(Vector2 direction) => mouseDirection = direction;

    public void HideGun(bool visible)
    {
        if (GunView != null) GunView.Enabled = visible;
    }

    /// <summary>A camera kick in Euler degrees that fades out.</summary>
    public void CameraForceRotation(Vector3 axis) => localCameraRotationOffset = axis;

    public void Holdbreath(float val) => breathHolderValtarget = val;

    /// <summary>Tilts the view by <paramref name="val"/> degrees of pitch at once; the tilt fades.</summary>
    public void Stun(float val) => stunY = val;

    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    public void Jump(bool jump)
    {
        if (motor != null) motor.inputJump = jump;
    }

    /// <summary>Walks the motor along <paramref name="directionVector"/>, taken in the view's heading.</summary>
    public void Move(Vector3 directionVector)
    {
        direction = directionVector;
        var length = directionVector.Length();
        if (length > 0)
        {
            // Gentle input walks slowly: the speed grows with the square of the input.
            var scale = MathF.Min(1f, length);
            directionVector = directionVector / length * (scale * scale);
        }
        var heading = MathUtil.Euler(0, Turned.EulerAngles.Y, 0);
        if (motor != null) motor.inputMoveDirection = Vector3.Transform(directionVector, heading);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    protected override void Update()
    {
        var scale = Time.TimeScale;
        if (motor != null) motor.boostMults += (1f - motor.boostMults) * Time.DeltaTime;
        stunY += (0f - stunY) / 20f;

        if (Noise)
        {
            var t = Time.Time;
            var r1 = Runtime.Random.Next(-10, 10);
            var r2 = Runtime.Random.Next(-10, 10);
            noisedeltaX += scale * ((noiseX * (MathF.Cos(t) * r1 / 5f)) - noisedeltaX) / 100f;
            noisedeltaY += scale * ((noiseY * (MathF.Sin(t) * r2 / 5f)) - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0;
            noisedeltaY = 0;
        }

        rotationXtemp += (mouseDirection.X * sensitivityX * sensitivityXMult) + (noisedeltaX * breathHolderVal);
        rotationYtemp += (mouseDirection.Y * sensitivityY * sensitivityYMult) + (noisedeltaY * breathHolderVal);
        // The easing stops while time stands still and slows in slow motion.
        rotationX += (rotationXtemp - rotationX) / delayMouse * scale;
        rotationY += (rotationYtemp - rotationY) / delayMouse * scale;

        // The target is pulled back with the view, so dragging back turns the view at once.
        if (rotationX >= YawLimit) rotationX = rotationXtemp = YawLimit;
        else if (rotationX <= -YawLimit) rotationX = rotationXtemp = -YawLimit;
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        Turned.LocalRotation = startRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;

        if (FPSCamera != null)
        {
            var euler = FPSCamera.Transform.EulerAngles;
            rotationDif = euler - lastRotation;
            lastRotation = euler;
        }
    }

    protected override void FixedUpdate()
    {
        if (FPSCamera == null) return;
        var step = Time.DeltaTime;
        var speed = 0.5f * (motor?.Velocity.Length() ?? 0f);
        float amplitude, frequency;
        if (speed > 3f)
        {
            amplitude = 2f;
            frequency = 1.8f;
        }
        else
        {
            amplitude = 1f;
            frequency = speed > 1f ? 1f : 0f;
        }

        localCameraRotationOffset = MathUtil.Lerp(localCameraRotationOffset, Vector3.Zero, step * 3f);
        var t = Time.Time;
        var bob = new Vector3(amplitude * MathF.Sin(frequency * t * 5f) * 0.2f, amplitude * MathF.Cos(frequency * t * 10f) * 0.3f, 0);
        var camera = FPSCamera.Transform;
        camera.LocalPosition = MathUtil.Lerp(camera.LocalPosition, localCameraPositionTemp + bob, step * 3f);
        var rest = MathUtil.ToEuler(localCameraRotationTemp);
        camera.LocalRotation = MathUtil.Lerp(camera.LocalRotation, MathUtil.Euler(rest + localCameraRotationOffset), step * 3f);
    }
}

using System.Collections;
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// The bullet-time camera. When a bullet reports a target it takes the screen from every other camera,
/// trails the bullet and slows time; it gives the screen back when there is nothing left to look at.
/// While play is not paused it owns the game's time scale: every frame it moves the scale halfway towards
/// <see cref="timeScaleTarget"/> and scales the physics step with it, which is also what brings time back
/// after a pause is lifted. While play is paused it leaves the scale alone and its own real-time clock, which
/// times the take-over and the slow motion, stands still, so bullet time goes on where it stood on resume.
/// The presets decide, at four moments of a bullet's flight, what it does.
/// </summary>
public class AS_ActionCamera : Behaviour
{
    /// <summary>The first entry is the active preset.</summary>
    public List<AS_ActionPreset> ActionPresets = [];

    public float FOVTarget;

    /// <summary>The camera looks at this object's position (the bullet while following).</summary>
    public GameObject? ObjectLookAt;

    /// <summary>The root object of the detected target.</summary>
    public GameObject? ObjectLookAtRoot;

    /// <summary>Seconds of real time after <see cref="timeTemp"/> at which the camera clears itself.</summary>
    public float TimeDuration = 2f;

    /// <summary>Seconds of real time a slow motion lasts.</summary>
    public float SlowTimeDuration = 2f;

    /// <summary>The camera has taken over the screen.</summary>
    public bool InAction;

    /// <summary>A target has been reported for the current bullet.</summary>
    public bool Detected;

    /// <summary>The current bullet has struck a target with a hit receiver.</summary>
    public bool HitTarget;

    /// <summary>The camera position trails the looked-at object.</summary>
    public bool Follow;

    public float Length;

    public float LengthMult;

    /// <summary>Easing of the position per physics step; 1 or more jumps at once.</summary>
    public float Damping = 10f;

    public int IgnoreCameraLayer = 11;

    public float ColliderOffset = 1f;

    public Light? SpotLight;

    public Camera? MainCamera;

    public Vector3 CameraOffset;

    public Vector3 LookAtOffset;

    public bool CollisionEnabled = true;

    /// <summary>Another system owns the time scale when the camera does not.</summary>
    public bool HaveAnotherTimeSytem;

    public int PresetIndex;

    public bool RandomIndex = true;

    /// <summary>Real time of the last activation.</summary>
    public float timeTemp;

    /// <summary>Real time at which the current slow motion began.</summary>
    public float slowtimeTemp;

    /// <summary>The time scale the camera eases to.</summary>
    public float timeScaleTarget = 1f;

    /// <summary>The camera currently owns the time scale.</summary>
    public bool timeSetByASK;

    /// <summary>The other cameras are switched off and their states saved.</summary>
    public bool cameraTemp;

    public float fovTemp;

    public float lengthCast;

    public Vector3 cameraPosition;

    public Vector3 lookAtPosition;

    public bool onWallCollision;

    /// <summary>The physics step duration found when the camera started.</summary>
    public static float initialFixedTimeStep;

    private readonly List<Camera> cams = [];
    private readonly List<Camera> restoring = [];
    private readonly List<bool> cameraEnabledTemp = [];
    private readonly List<bool> audiolistenerEnabledTemp = [];
    private Camera? ownCamera;
    private readonly WaitForSeconds clearDelay = new(0.1f);
    private readonly Queue<double> clearsDue = new(16);
    private double lastDue;
    private Coroutine? clearing;
    private double? heldSince;
    private double heldFor;

    public Camera? Camera => ownCamera;

    protected override void Awake() => ownCamera = GetComponent<Camera>();

    protected override void Start()
    {
        foreach (var preset in ActionPresets)
        {
            if (preset != null) preset.ActionCam = this;
        }
        if (ownCamera != null) fovTemp = ownCamera.FieldOfView;
        MainCamera = ownCamera;
        initialFixedTimeStep = Time.FixedDeltaTime;
        cameraPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        // The camera goes with its screen: leave time as it was found, so that the next screen starts at
        // normal speed from its first frame (this frame's easing may already have moved the scale off 1)
        // and its camera does not take a slowed step for the normal one.
        Time.TimeScale = 1f;
        if (initialFixedTimeStep > 0) Time.FixedDeltaTime = initialFixedTimeStep;
    }

    protected override void Update()
    {
        HoldClockWhilePaused();
        TimeUpdate();
        if (Now >= timeTemp + TimeDuration) ClearTarget();
        if (cameraTemp)
        {
            foreach (var c in cams)
            {
                if (c != ownCamera && !c.IsDestroyed) c.Enabled = false;
            }
        }
        if (MainCamera != null && SpotLight != null) SpotLight.Enabled = MainCamera.Enabled;

        var ownEnabled = ownCamera != null && ownCamera.Enabled;
        if (ObjectLookAt == null && ownEnabled && ObjectLookAtRoot != null && ObjectLookAtRoot.CompareTag("Bird"))
        {
            ClearTarget();
            timeSetByASK = true;
            timeScaleTarget = 1f;
        }
        if (ownEnabled && ObjectLookAt == null && ObjectLookAtRoot == null) ClearSoon();
    }

    /// <summary>Clears the target a moment from now: asked every frame the camera has nothing to look at, and
    /// each ask is carried out, as a coroutine started for each would be, by one coroutine that lives as long as
    /// the camera, so that the asks cost no allocation.</summary>
    private void ClearSoon()
    {
        if (clearing == null || clearing.IsDone)
        {
            // Deactivating the camera ended the coroutine and, with it, the asks it held.
            clearsDue.Clear();
            clearing = StartCoroutine(ClearWhenDue());
        }
        // Asks due at the same moment clear once between them (a clear repeated in one frame changes
        // nothing), and frozen game time (a pause) would otherwise queue one for every frame it lasts.
        var due = Time.TimeAsDouble + clearDelay.Seconds;
        if (clearsDue.Count == 0 || due != lastDue) clearsDue.Enqueue(due);
        lastDue = due;
    }

    private IEnumerator ClearWhenDue()
    {
        while (true)
        {
            while (clearsDue.Count > 0 && Time.TimeAsDouble >= clearsDue.Peek())
            {
                clearsDue.Dequeue();
                ClearTarget();
                timeSetByASK = true;
                timeScaleTarget = 1f;
            }
            yield return null;
        }
    }

    /// <summary>Real time less the time play stood paused: what <see cref="timeTemp"/> and
    /// <see cref="slowtimeTemp"/> are read on.</summary>
    private float Now => (float)((heldSince ?? Time.RealTime) - heldFor);

    private static bool Paused => GameManager.instance != null && GameManager.instance.gamePaused;

    private void HoldClockWhilePaused()
    {
        var paused = Paused;
        if (paused && heldSince == null) heldSince = Time.RealTime;
        else if (!paused && heldSince is double since)
        {
            heldFor += Time.RealTime - since;
            heldSince = null;
        }
    }

    private void TimeUpdate()
    {
        // The pause owns the scale, whatever this camera was doing: easing it back up would run the game
        // behind the pause panel.
        if (Paused || (!timeSetByASK && HaveAnotherTimeSytem)) return;
        Time.TimeScale = MathUtil.Lerp(Time.TimeScale, timeScaleTarget, 0.5f);
        Time.FixedDeltaTime = initialFixedTimeStep * Time.TimeScale;
        if (Now >= slowtimeTemp + SlowTimeDuration)
        {
            timeScaleTarget = 1f;
            timeSetByASK = false;
        }
    }

    protected override void FixedUpdate()
    {
        var t = Transform;
        if (onWallCollision)
        {
            t.Position = lookAtPosition - (t.Forward * lengthCast);
            cameraPosition = t.Position;
        }
        else
        {
            t.Position = MathUtil.Lerp(t.Position, cameraPosition, Damping);
        }
        if (ownCamera != null) ownCamera.FieldOfView = MathUtil.Lerp(ownCamera.FieldOfView, FOVTarget, Time.TimeScale * 0.5f);
        // Where the looked-at object is now, before turning: a point left from the last step (or from before
        // the camera took over) would show a frame of the wrong place.
        if (ObjectLookAt != null) lookAtPosition = ObjectLookAt.Transform.Position;
        t.LookAt(lookAtPosition + LookAtOffset);
        // The trailing distance of this step: a take-over that has just set its multiplier would otherwise
        // trail by the cleared camera's whole length for one step, behind the rifle and into the ground.
        lengthCast = Length * LengthMult;
        if (Follow) cameraPosition = lookAtPosition - (t.Forward * lengthCast) + CameraOffset;
        AvoidWalls();
    }

    private void AvoidWalls()
    {
        var t = Transform;
        onWallCollision = false;
        var target = lookAtPosition + LookAtOffset;
        var d = Vector3.Distance(target, t.Position);
        if (!(d > 0)) d = 0.01f;
        if (d > Length) d = Length;
        if (InAction)
        {
            if (Runtime.Physics.Raycast(target, -t.Forward, out var wall, d + ColliderOffset)
                && wall.Collider.GameObject != GameObject && wall.Collider.GameObject.Layer != IgnoreCameraLayer
                && wall.Collider.GetComponent<AS_BulletHiter>() == null)
            {
                lengthCast = wall.Distance;
                onWallCollision = true;
            }
            if (Runtime.Physics.Raycast(t.Position, -Vector3.UnitY, out var ground, 1f)
                && ground.Collider.GameObject != GameObject && ground.Collider.GameObject.Layer != IgnoreCameraLayer)
            {
                cameraPosition.Y = ground.Point.Y + 1f;
            }
        }
        if (!CollisionEnabled) onWallCollision = false;
    }

    /// <summary>The active preset: the first of the list.</summary>
    public AS_ActionPreset? GetPresets() => ActionPresets.Count > 0 ? ActionPresets[0] : null;

    public void setTarget()
    {
        InAction = true;
        CameraActive();
        if (ownCamera != null) ownCamera.Enabled = true;
        // The other cameras' ears went with them: this camera's own hear the shot land (the restore puts
        // them back as they were).
        if (ownCamera?.GetComponent<AudioListener>() is { } ears) ears.Enabled = true;
        // The first frame of the take-over may come before a physics step turns the camera.
        if (ObjectLookAt != null) lookAtPosition = ObjectLookAt.Transform.Position;
        Transform.LookAt(lookAtPosition + LookAtOffset);
    }

    /// <summary>Switches every camera off, keeping what each was, so that this one has the screen.</summary>
    public void CameraActive()
    {
        Runtime.Log.Error("fired");
        if (cameraTemp) return;
        Runtime.FindObjectsOfType(cams);
        cameraEnabledTemp.Clear();
        audiolistenerEnabledTemp.Clear();
        foreach (var c in cams)
        {
            cameraEnabledTemp.Add(c.Enabled);
            var listener = c.GetComponent<AudioListener>();
            audiolistenerEnabledTemp.Add(listener != null && listener.Enabled);
            c.Enabled = false;
            if (listener != null) listener.Enabled = false;
        }
        cameraTemp = true;
    }

    /// <summary>Gives every camera back what it was when the camera took over; when cameras came or went
    /// meanwhile, the list no longer matches and nothing is restored.</summary>
    public void CameraRestore()
    {
        if (!cameraTemp) return;
        cameraTemp = false;
        Runtime.FindObjectsOfType(restoring);
        if (restoring.Count != cameraEnabledTemp.Count) return;
        for (var i = 0; i < restoring.Count; i++)
        {
            restoring[i].Enabled = cameraEnabledTemp[i];
            var listener = restoring[i].GetComponent<AudioListener>();
            if (listener != null) listener.Enabled = audiolistenerEnabledTemp[i];
        }
    }

    public void ClearTarget()
    {
        Follow = false;
        InAction = false;
        Detected = false;
        HitTarget = false;
        ObjectLookAtRoot = null;
        ObjectLookAt = null;
        LengthMult = 1f;
        lengthCast = 0f;
        LookAtOffset = Vector3.Zero;
        CameraOffset = Vector3.Zero;
        lookAtPosition = Vector3.Zero;
        cameraPosition = Vector3.Zero;
        CollisionEnabled = false;
        FOVTarget = fovTemp;
        CameraRestore();
    }

    public void ResetFOV() => FOVTarget = fovTemp;

    public void SetFOV(float target, bool blend)
    {
        FOVTarget = target;
        if (!blend && ownCamera != null) ownCamera.FieldOfView = target;
    }

    public void SetPosition(Vector3 position, bool blend)
    {
        cameraPosition = position;
        if (!blend) Transform.Position = position;
    }

    public void SetPositionDistance(Vector3 position, bool blend)
    {
        lengthCast = Length * LengthMult;
        cameraPosition = position + ((-Transform.Forward + CameraOffset) * lengthCast);
        if (!blend) Transform.Position = cameraPosition;
    }

    public void SetLookAtPosition(Vector3 pos)
    {
        lookAtPosition = pos;
        ObjectLookAt = null;
    }

    public void Slowmotion(float timescale, float slowduration)
    {
        timeSetByASK = true;
        timeScaleTarget = timescale + 0.01f;
        SlowTimeDuration = slowduration;
        slowtimeTemp = Now;
        Runtime.Log.Error("slowmotion");
    }

    public void SlowmotionNow(float timescale, float slowduration)
    {
        timeSetByASK = true;
        timeScaleTarget = timescale;
        Time.TimeScale = timescale;
        SlowTimeDuration = slowduration;
        slowtimeTemp = Now;
        Runtime.Log.Error("slownow");
    }

    public void SlowmotionOnce(float timescale, float slowduration)
    {
        if (timeScaleTarget == timescale) return;
        timeSetByASK = true;
        timeScaleTarget = timescale;
        SlowTimeDuration = slowduration;
        slowtimeTemp = Now;
        Runtime.Log.Error("slowonece");
    }

    public void TimeSet(float scale)
    {
        timeSetByASK = true;
        timeScaleTarget = scale;
    }

    public void TimeSetNow(float scale)
    {
        TimeSet(scale);
        Time.TimeScale = scale;
    }

    public void ActionBullet(float actionduration)
    {
        TimeDuration = actionduration;
        timeTemp = Now;
        CollisionEnabled = true;
        setTarget();
    }

    /// <summary>The unit vector from <paramref name="point2"/> to <paramref name="point1"/>.</summary>
    public static Vector3 Direction(Vector3 point1, Vector3 point2)
    {
        var d = point1 - point2;
        return d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
    }
}

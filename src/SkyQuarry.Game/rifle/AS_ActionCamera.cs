using SkyQuarry.Engine;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// The bullet-time camera. While play is not paused it owns the game's time scale: every frame it moves
/// the scale halfway towards <see cref="timeScaleTarget"/> and scales the physics step with it, which is
/// also what brings time back after a pause is lifted.
/// </summary>
public class AS_ActionCamera : Behaviour
{
    /// <summary>Seconds of real time a slow motion lasts.</summary>
    public float SlowTimeDuration = 2f;

    /// <summary>Another system owns the time scale when the camera does not.</summary>
    public bool HaveAnotherTimeSytem;

    /// <summary>Real time at which the current slow motion began.</summary>
    public float slowtimeTemp;

    /// <summary>The time scale the camera eases to.</summary>
    public float timeScaleTarget = 1f;

    /// <summary>The camera currently owns the time scale.</summary>
    public bool timeSetByASK;

    /// <summary>The physics step duration found when the camera started.</summary>
    public static float initialFixedTimeStep;

    protected override void Start() => initialFixedTimeStep = Time.FixedDeltaTime;

    protected override void Update() => TimeUpdate();

    protected override void OnDestroy()
    {
        // The step was scaled with slow motion; leave it as found, so that the next play screen's camera
        // does not take a slowed step for the normal one.
        if (initialFixedTimeStep > 0) Time.FixedDeltaTime = initialFixedTimeStep;
    }

    private void TimeUpdate()
    {
        var paused = GameManager.instance != null && GameManager.instance.gamePaused;
        if (!timeSetByASK && (HaveAnotherTimeSytem || paused)) return;
        Time.TimeScale = MathUtil.Lerp(Time.TimeScale, timeScaleTarget, 0.5f);
        Time.FixedDeltaTime = initialFixedTimeStep * Time.TimeScale;
        if (Time.RealtimeSinceStartup >= slowtimeTemp + SlowTimeDuration)
        {
            timeScaleTarget = 1f;
            timeSetByASK = false;
        }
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
}

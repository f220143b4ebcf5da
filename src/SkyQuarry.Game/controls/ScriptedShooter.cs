using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;

namespace SkyQuarry.Game.Controls;

/// <summary>
/// A scripted player for unattended runs: every <see cref="Interval"/> seconds of game time, as soon as an
/// ordinary bird is in reach ahead (beyond the bullet's launch ray), it turns the view onto the nearest, leading it, through the look
/// controller as a finger would, fires with the fire button, and after a game over presses replay. It never
/// zooms.
/// </summary>
public class ScriptedShooter : Behaviour
{
    public float Interval = 2f;

    public ShooterTally tally = new();

    /// <summary>Aim within this many degrees is close enough to fire.</summary>
    public float Tolerance = 0.4f;

    /// <summary>Seconds of game time the player takes at most to aim.</summary>
    public float AimTime = 1f;

    /// <summary>A bird nearer than this is inside the bullet's launch ray, where a strike never counts.</summary>
    private const float MinimumRange = 65f;

    /// <summary>Speed of the rifle's bullets, for the lead.</summary>
    private const float MuzzleSpeed = 790f;

    private FPSController? look;
    private readonly List<GameObject> birds = [];
    private BirdSpawn? spawner;
    private Gun? gun;
    private float nextShot;
    private float aimingSince = -1;
    private int steadyFrames;
    private float overSince = -1;

    protected override void Start()
    {
        look = FPSInputControllerMobile.instance?.GetComponent<FPSController>();
        gun = FPSInputControllerMobile.instance?.GetComponent<GunHanddle>()?.CurrentGun;
        spawner = Runtime.FindObjectOfType<BirdSpawn>();
        nextShot = Time.Time + Interval;
    }

    protected override void OnDestroy()
    {
        if (spawner != null) tally.BirdsSpawned += spawner.birdsCreated;
    }

    protected override void Update()
    {
        var ui = GameUI.instance;
        if (ui == null || look == null) return;
        if (ui.gameOver)
        {
            if (overSince < 0) overSince = Time.Time;
            else if (Time.Time - overSince > 1.5f)
            {
                tally.Games++;
                ui.replayButtonClick();
            }
            return;
        }
        var manager = GameManager.instance;
        var busy = (manager != null && manager.gamePaused) || (manager?.actionCamera?.InAction ?? false);
        if (busy || Time.Time < nextShot)
        {
            look.Aim(Vector2.Zero);
            return;
        }
        // With nothing in reach the player holds fire and looks again next frame.
        if (AimError(Runtime, look, birds) is not Vector2 error)
        {
            look.Aim(Vector2.Zero);
            aimingSince = -1;
            return;
        }
        if (aimingSince < 0) aimingSince = Time.Time;
        look.Aim(new Vector2(error.X / (look.sensitivityX * look.sensitivityXMult), error.Y / (look.sensitivityY * look.sensitivityYMult)) * 0.25f);
        steadyFrames = error.Length() < Tolerance ? steadyFrames + 1 : 0;
        if (steadyFrames < 2 && Time.Time - aimingSince < AimTime) return;

        look.Aim(Vector2.Zero);
        var before = gun?.timefire;
        FPSInputControllerMobile.instance?.fireButtonClick();
        if (gun != null && gun.timefire != before) tally.Shots++;
        nextShot = Time.Time + Interval;
        aimingSince = -1;
        steadyFrames = 0;
    }

    /// <summary>Degrees the view must turn (right, up) to face the nearest bird ahead whose hit box has
    /// <paramref name="tag"/> (ordinary birds by default); null when none is in reach. Reads, changes nothing.</summary>
    public static Vector2? AimError(Runtime rt, FPSController look, List<GameObject> birds, string tag = "Bird")
    {
        var camera = look.FPSCamera ?? Camera.Main(rt);
        if (camera == null) return null;
        var eye = camera.Transform.Position;
        GameObject? best = null;
        var bestDistance = 260f;
        rt.FindGameObjectsWithTag(tag, birds);
        foreach (var o in birds)
        {
            var to = o.Transform.Position - eye;
            var d = to.Length();
            if (to.Z < 20 || d < MinimumRange || d > bestDistance || MathF.Abs(MathF.Atan2(to.X, to.Z)) > 1.0f) continue;
            best = o;
            bestDistance = d;
        }
        if (best == null) return null;
        // Lead the bird by the way it flies while the bullet is on its way, as a player would.
        var aim = best.Transform.Position;
        var mover = best.GetComponentInParent<HorseMoving>();
        if (mover != null)
        {
            var along = (mover.left ? 1f : 0f) - (mover.right ? 1f : 0f);
            aim.X += along * mover.flyingSpeed * bestDistance / MuzzleSpeed;
        }
        var want = Vector3.Normalize(aim - eye);
        var have = camera.Transform.Forward;
        var yaw = (MathF.Atan2(want.X, want.Z) - MathF.Atan2(have.X, have.Z)) * MathUtil.Rad2Deg;
        var pitch = (MathF.Asin(Math.Clamp(want.Y, -1, 1)) - MathF.Asin(Math.Clamp(have.Y, -1, 1))) * MathUtil.Rad2Deg;
        return new Vector2(yaw, pitch);
    }
}

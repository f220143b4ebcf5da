/*
 * Slows time at the first detection without calling Activate, so it does not itself take the
 * screen. TargetDetected stays the base's, which only reports the target. A strike clears the
 * camera but leaves the time scale to run its course.
 */
using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Rifle;

/// <summary>Trails the bullet in deep slow motion from launch and lets go as soon as it strikes.</summary>
public class AP_Slowmotion : AS_ActionPreset
{
    public float ZoomMulti = 1f;

    public override void Shoot(GameObject bullet)
    {
        if (ActionCam == null) return;
        ActionCam.ObjectLookAt = null;
        ActionCam.InAction = false;
        ActionCam.Follow = false;
        ActionCam.FOVTarget = 20f;
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (!ActionCam.InAction)
        {
            ActionCam.Follow = true;
            ActionCam.SetPosition(Beside(bullet, ZoomMulti, 2f * ZoomMulti), false);
            // The scale moves halfway to 0.11 each frame: 1, 0.555, 0.3325.
            ActionCam.Slowmotion(0.1f, 1f);
        }
        ReportFirstDetected(bullet, target);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        ActionCam.ClearTarget();
        ActionCam.FOVTarget = ActionCam.fovTemp;
        // ClearTarget resets HitTarget, so the hit is reported after it; OnBulletDestroy then
        // leaves the camera alone.
        ReportHit();
    }
}

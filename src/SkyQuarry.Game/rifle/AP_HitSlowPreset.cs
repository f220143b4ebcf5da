/*
 * Nearly stops time at the impact point, either ahead of the strike or, when no target was
 * reported, at the strike itself. Shoot and FirstDetected come from AP_FastHit. A report from
 * either detection hook sets Detected, and TargetHited then only records the hit.
 */
using System.Numerics;

namespace SkyQuarry.Game.Rifle;

/// <summary>Freezes time almost still at the point of impact, seen from a distance.</summary>
public class AP_HitSlowPreset : AP_FastHit
{
    /// <summary>How slow the impact is shown.</summary>
    protected virtual float ImpactTimeScale => 0.03f;

    public override void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        // With no ObjectLookAt, Activate aims the camera at this point, so it is set first.
        ActionCam.lookAtPosition = point;
        ActionCam.Follow = false;
        ActionCam.SlowmotionNow(0.02f, 3f);
        ActionCam.SetPositionDistance(point, false);
        Activate(3f);
        ActionCam.FOVTarget = 35f;
        ReportDetected(target);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (!ActionCam.Detected)
        {
            ActionCam.SetPositionDistance(point, false);
            Activate(3f);
            ActionCam.SlowmotionNow(ImpactTimeScale, 2f);
            ActionCam.Follow = false;
            ActionCam.ObjectLookAt = null;
        }
        ReportHit();
    }
}

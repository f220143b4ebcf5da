/*
 * Slows time in two stages and takes the screen in the second. Shoot and FirstDetected only ready
 * the camera and ease time; TargetDetected places the camera and activates it. TargetHited then
 * lets go of the target.
 */
using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Rifle;

/// <summary>Starts at the muzzle, slows a little when a target is found and jumps to watch the target
/// from behind when it is close.</summary>
public class AP_FastHit : AS_ActionPreset
{
    public float ZoomMulti = 1f;

    public override void Shoot(GameObject bullet)
    {
        if (ActionCam == null) return;
        ActionCam.FOVTarget = 20f;
        ActionCam.SetPosition(bullet.Transform.Position, false);
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        // Slowmotion adds 0.01, so time eases towards 0.51 for 0.3 seconds of real time.
        if (!ActionCam.InAction) ActionCam.Slowmotion(0.5f, 0.3f);
        ReportFirstDetected(bullet, target);
    }

    public override void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        ActionCam.ObjectLookAt = target.GameObject;
        ActionCam.Follow = false;
        ActionCam.Slowmotion(0.2f, 0.2f);
        ActionCam.SetPositionDistance(target.Transform.Position, false);
        // Activate turns the camera to ObjectLookAt at once, so the target has to be assigned
        // before this call.
        Activate(2f);
        Runtime.Log.Info(">>>" + ActionCam.ObjectLookAt);
        ReportDetected(target);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (!ActionCam.Detected) ActionCam.SetPositionDistance(target.Transform.Position, false);
        ActionCam.FOVTarget = ActionCam.fovTemp;
        ActionCam.Follow = false;
        // With nothing to look at, the camera's Update clears a target tagged Bird and gives the
        // screen back.
        ActionCam.ObjectLookAt = null;
        ReportHit();
    }
}

using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Game.Game;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// Follows the bullet from the side in slow motion from the moment a target is found until it is struck,
/// then flashes the blood overlay and holds still while the bird falls. The only preset under which the
/// bullet scores birds, since it alone sets the camera in action and following at once.
/// </summary>
public class AP_BulletFollowPreset : AS_ActionPreset
{
    public float ZoomMulti = 1f;

    public bool detected;

    public override void Shoot(GameObject bullet)
    {
        if (ActionCam == null) return;
        detected = false;
        ActionCam.FOVTarget = 20f;
        ActionCam.InAction = false;
        ActionCam.ObjectLookAt = bullet;
        ActionCam.SetPosition(bullet.Transform.Position, false);
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (!ActionCam.InAction)
        {
            ActionCam.ObjectLookAt = bullet.GameObject;
            ActionCam.Follow = true;
            Activate(10f);
            ActionCam.SlowmotionNow(0.5f, 3f);
            ActionCam.LengthMult = 0.2f;
            ActionCam.SetPosition(Beside(bullet, ZoomMulti, ZoomMulti), ActionCam.Detected);
            ActionCam.CameraOffset = new Vector3(-1, 0, 0);
            detected = true;
        }
        ReportFirstDetected(bullet, target);
    }

    public override void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (!ActionCam.HitTarget)
        {
            // Found only now (the launch prediction missed a bird the player led): the camera may have
            // cleared itself since the shot, so it is told again what to follow.
            ActionCam.ObjectLookAt = bullet.GameObject;
            ActionCam.Follow = true;
            Activate(10f);
            ActionCam.Slowmotion(0.2f, 10f);
            ActionCam.LengthMult = 0.2f;
            ActionCam.SetPosition(Beside(bullet, ZoomMulti, ZoomMulti), ActionCam.Detected);
            ActionCam.CameraOffset = new Vector3(1, 0, 0);
        }
        ReportDetected(target);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam == null) return;
        if (detected)
        {
            GameManager.instance?.blood?.SetTrigger("Blood");
            Activate(2f);
            ActionCam.ObjectLookAt = null;
            ActionCam.SlowmotionNow(0.5f, 2f);
            ActionCam.Follow = false;
            ActionCam.SetPosition(ActionCam.Transform.Position, ActionCam.Detected);
            ActionCam.FOVTarget = ActionCam.fovTemp;
        }
        else
        {
            ActionCam.FOVTarget = 20f;
            Activate(0f);
            ActionCam.ObjectLookAt = null;
            ActionCam.SlowmotionNow(1f, 0.1f);
            ActionCam.Follow = false;
            ActionCam.SetPosition(point - (bullet.Transform.Forward * 5f * ZoomMulti), false);
            ActionCam.lookAtPosition = point;
        }
        ReportHit();
    }
}

using System.Collections;
using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// What the bullet-time camera does at four moments of a bullet's flight: when it is fired, when a target
/// is found ahead at launch, when one is found close ahead in flight, and when a target is struck; and when
/// a bullet that struck nothing is finished. The base reports the target to the camera; the presets that
/// derive from it place the camera and slow time.
/// </summary>
public class AS_ActionPreset : Behaviour
{
    /// <summary>The bullet-time camera; set when the camera starts.</summary>
    public AS_ActionCamera? ActionCam;

    public virtual void Shoot(GameObject bullet)
    {
    }

    public virtual void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point) => ReportFirstDetected(bullet, target);

    public virtual void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point) => ReportDetected(target);

    public virtual void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point) => ReportHit();

    // What every preset's hooks end with, callable from presets that derive from another preset.

    /// <summary>Tells the camera a target lies ahead and starts watching whether the bullet passes it.</summary>
    protected void ReportFirstDetected(AS_Bullet bullet, AS_BulletHiter target)
    {
        if (ActionCam == null) return;
        ReportDetected(target);
        StartCoroutine(PassingCheck(bullet.GameObject, target.GameObject));
    }

    protected void ReportDetected(AS_BulletHiter target)
    {
        if (ActionCam == null) return;
        ActionCam.Detected = true;
        ActionCam.ObjectLookAtRoot = target.RootObject;
    }

    protected void ReportHit()
    {
        if (ActionCam == null) return;
        ActionCam.HitTarget = true;
    }

    /// <summary>A bullet was finished without striking a target: nothing is left to watch.</summary>
    public virtual void OnBulletDestroy()
    {
        if (ActionCam == null || ActionCam.HitTarget) return;
        ActionCam.ClearTarget();
        ActionCam.timeSetByASK = true;
        ActionCam.timeScaleTarget = 1f;
    }

    /// <summary>A bullet that flies 5 units past the target (along z) has missed it.</summary>
    private IEnumerator PassingCheck(GameObject bullet, GameObject target)
    {
        var z = target.Transform.Position.Z;
        while (bullet.IsAlive)
        {
            if (bullet.Transform.Position.Z > z + 5f)
            {
                OnBulletDestroy();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Takes the screen for <paramref name="duration"/> seconds of real time.</summary>
    protected void Activate(float duration) => ActionCam!.ActionBullet(duration);

    /// <summary>A point beside the bullet: to its right and behind it, by the preset's distance scale.</summary>
    protected static Vector3 Beside(AS_Bullet bullet, float right, float back)
    {
        var t = bullet.Transform;
        return t.Position + (t.Right * right) - (t.Forward * back);
    }
}

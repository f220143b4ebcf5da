using System.Numerics;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>A body part: a hit hands the bullet's damage, scaled by <see cref="DamageMult"/>, to the target's
/// <see cref="DamageManager"/> with the distance of the shot.</summary>
public class Hit_Body : AS_BulletHiter
{
    /// <summary>Selects the dead body and the score rule of a kill by this part.</summary>
    public int Suffix;

    public float DamageMult = 1f;

    public DamageManager? damageManage;

    protected override void Start()
    {
        damageManage ??= RootObject?.GetComponent<DamageManager>();
    }

    public override void OnHit(RaycastHit hit, AS_Bullet bullet)
    {
        var distance = Vector3.Distance(bullet.pointShoot, hit.Point);
        damageManage?.ApplyDamage((int)(DamageMult * bullet.Damage), bullet.Transform.Forward * bullet.HitForce, distance, Suffix);
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }
}

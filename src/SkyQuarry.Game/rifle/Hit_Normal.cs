using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>A receiver that sounds and leaves its mark, without damage.</summary>
public class Hit_Normal : AS_BulletHiter
{
    public override void OnHit(RaycastHit hit, AS_Bullet bullet)
    {
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }
}

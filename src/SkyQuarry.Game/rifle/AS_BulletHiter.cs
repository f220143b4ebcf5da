using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>
/// Marks an object a bullet can strike: the bullet creates the receiver's effects, tells the bullet-time
/// camera about it and calls <see cref="OnHit"/>, which leaves a mark. The camera looks at
/// <see cref="RootObject"/>, the object that stands for the whole target.
/// </summary>
public class AS_BulletHiter : Behaviour
{
    /// <summary>Impact effect the bullet creates at the hit point.</summary>
    public Template? ParticleHit;

    /// <summary>Effect the bullet creates at its own position and carries along.</summary>
    public Template? ParticleFlow;

    public float ParticleLifeTime = 5f;

    public float ParticleParticleFlowLifeTime = 5f;

    public GameObject? RootObject;

    /// <summary>Mark left at the hit point.</summary>
    public Template? DecayFX;

    public float DecayDuration = 10f;

    /// <summary>Impact sounds; one is picked at random per hit.</summary>
    public List<AudioClip> Sounds = [];

    protected override void Awake()
    {
        RootObject ??= GameObject;
    }

    public virtual void OnHit(RaycastHit hit, AS_Bullet bullet)
    {
        if (DecayFX == null) return;
        var mark = Runtime.Instantiate(DecayFX, hit.Point, Quaternion.Identity);
        var facing = bullet.Transform.Forward - new Vector3(0, 0.2f, 0);
        if (facing.LengthSquared() > 0) mark.Transform.Rotation = MathUtil.LookRotation(facing);
        Runtime.Destroy(mark, DecayDuration);
    }

    /// <summary>Plays one of <see cref="Sounds"/> from a short-lived object at <paramref name="point"/>.</summary>
    public void AddAudio(Vector3 point)
    {
        var sound = Runtime.CreateObject("SoundHit");
        sound.Transform.Position = point;
        sound.AddComponent<AS_SoundOnHit>().Sounds = Sounds;
        Runtime.Destroy(sound, 3f);
    }
}

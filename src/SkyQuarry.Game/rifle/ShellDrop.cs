using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;
using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Game.Rifle;

/// <summary>A spent case: it clinks on whatever it strikes, slowed with the game's time.</summary>
public class ShellDrop : Behaviour
{
    /// <summary>Effect made where the case strikes.</summary>
    public Template? ParticleHit;

    /// <summary>Clinks; one is picked at random for each strike.</summary>
    public List<AudioClip> Sounds = [];

    private AudioSource? audiosource;

    protected override void Start()
    {
        if (Sounds.Count > 0) audiosource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (audiosource != null) audiosource.Pitch = Math.Max(0.5f, Time.TimeScale);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (audiosource != null) audiosource.PlayOneShot(Sounds[Runtime.Random.Next(0, Sounds.Count)]);
        if (ParticleHit == null) return;
        var effect = Runtime.Instantiate(ParticleHit, Transform.Position, Transform.Rotation);
        Runtime.Destroy(effect, 3f);
    }
}

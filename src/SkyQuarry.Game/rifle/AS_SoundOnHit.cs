using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Rifle;

/// <summary>Plays one impact sound, slowed with bullet time (never below half speed).</summary>
public class AS_SoundOnHit : Behaviour
{
    public List<AudioClip> Sounds = [];

    private AudioSource? audiosource;

    protected override void Awake()
    {
        // The sound needs a source to play on; one comes with it.
        audiosource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (audiosource == null || Sounds.Count == 0) return;
        audiosource.Pitch = Pitch;
        audiosource.PlayOneShot(Sounds[Runtime.Random.Next(0, Sounds.Count)], 1f);
    }

    protected override void Update()
    {
        if (audiosource != null) audiosource.Pitch = Pitch;
    }

    private float Pitch => MathF.Max(Time.TimeScale, 0.5f);
}

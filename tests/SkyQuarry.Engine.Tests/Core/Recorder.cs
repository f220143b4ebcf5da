using SkyQuarry.Engine.Physics;

namespace SkyQuarry.Engine.Tests.Core;

/// <summary>Writes every callback it receives into a shared journal, prefixed with its name.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    /// <summary>"created" or "started": the callback in which it destroys its object.</summary>
    public string DestroyObjectIn { get; set; } = "";

    /// <summary>"created" or "started": the callback in which it destroys itself.</summary>
    public string DestroySelfIn { get; set; } = "";

    private void Note(string what)
    {
        Journal.Add($"{Label}:{what}");
        if (DestroyObjectIn == what) Runtime.Destroy(GameObject);
        if (DestroySelfIn == what) Runtime.Destroy(this);
    }

    /// <summary>Runs a coroutine from its creation that notes every frame it resumes in.</summary>
    public bool Ticking { get; set; }

    protected internal override void Awake()
    {
        Note("created");
        if (Ticking) StartCoroutine(Ticks());
    }

    private System.Collections.IEnumerator Ticks()
    {
        while (true)
        {
            yield return null;
            Note("tick");
        }
    }

    protected internal override void OnEnable() => Note("enabled");

    protected internal override void OnDisable() => Note("disabled");

    protected internal override void Start() => Note("started");

    protected internal override void Update() => Note("frame");

    protected internal override void FixedUpdate() => Note("step");

    protected internal override void OnGui() => Note("gui:" + Runtime.ImmediateGui.CurrentEvent);

    protected internal override void OnDestroy() => Note("destroyed");

    protected internal override void OnApplicationFocus(bool hasFocus) => Note("focus:" + hasFocus);

    protected internal override void OnApplicationPause(bool paused) => Note("pause:" + paused);

    protected internal override void OnCollisionEnter(Collision collision) => Note("contact:" + collision.GameObject.Name);
}

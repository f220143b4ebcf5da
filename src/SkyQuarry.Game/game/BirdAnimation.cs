using System.Collections;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;

namespace SkyQuarry.Game.Game;

/// <summary>Drives a bird's wing cycle (a normal phase, then a slow one) and, when the bullet hits it, the fall.</summary>
public class BirdAnimation : Behaviour
{
    /// <summary>The animation player of this object; its controller has the boolean "Slow".</summary>
    public Animator? bird;

    /// <summary>The wing cycle goes on while true; looked at only when a cycle begins.</summary>
    public bool startAnimation = true;

    // A wait holds no state, so every bird yields the same ones.
    private static readonly WaitForSeconds WingsStart = new(3f);
    private static readonly WaitForSeconds WingsStop = new(2f);
    private static readonly WaitForSeconds FallDelay = new(0.2f);

    private const float FallStep = 1.5f;
    private const float GroundLine = 3f;

    protected override void Start()
    {
        bird = GetComponent<Animator>();
        StartCoroutine(WingCycle());
    }

    private IEnumerator WingCycle()
    {
        while (startAnimation)
        {
            yield return WingsStart;
            bird?.SetBool("Slow", true);
            yield return WingsStop;
            bird?.SetBool("Slow", false);
            yield return null;
        }
    }

    /// <summary>The bird is hit: the wings stop, it spins and sinks until it is below the ground line.</summary>
    public void birdFallDown()
    {
        startAnimation = false;
        bird?.StopPlayback();
        var spin = GetComponent<AS_rotation>();
        if (spin != null) spin.Enabled = true;
        StartCoroutine(Fall());
    }

    private IEnumerator Fall()
    {
        yield return FallDelay;
        while (true)
        {
            // A fixed step per frame, not per second: the fall stays visible under deep slow motion. But
            // nothing falls while time stands still (the pause).
            if (Time.TimeScale <= 0)
            {
                yield return null;
                continue;
            }
            var p = Transform.Position;
            p.Y -= FallStep;
            Transform.Position = p;
            if (p.Y < GroundLine)
            {
                Runtime.Destroy(GameObject);
                yield break;
            }
            yield return null;
        }
    }
}

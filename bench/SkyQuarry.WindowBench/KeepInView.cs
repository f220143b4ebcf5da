using System.Numerics;
using SkyQuarry.Engine;

namespace SkyQuarry.WindowBench;

/// <summary>Flies a bird to and fro across a band of the view, so that all of them stay on screen for the
/// whole measurement (the game's own flight carries them out of it in a few seconds).</summary>
public sealed class KeepInView : Behaviour
{
    public Vector3 Center { get; set; }

    public float HalfWidth { get; set; } = 10f;

    public float Speed { get; set; } = 6f;

    public float Phase { get; set; }

    private SkyQuarry.Game.Game.BirdAnimation? wings;

    protected override void Start() => wings = GetComponent<SkyQuarry.Game.Game.BirdAnimation>();

    protected override void Update()
    {
        // A bird that is shot falls as the game makes it fall.
        if (wings is { startAnimation: false })
        {
            Enabled = false;
            return;
        }
        var t = (Time.Time * Speed / HalfWidth) + Phase;
        // A triangle wave, so the bird crosses at an even speed and turns at each end.
        var x = (MathF.Abs(((t % 4f) + 4f) % 4f - 2f) - 1f) * HalfWidth;
        Transform.Position = Center + new Vector3(x, 0, 0);
    }
}

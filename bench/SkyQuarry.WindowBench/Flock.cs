using SkyQuarry.Engine;
using SkyQuarry.Engine.Rendering;

namespace SkyQuarry.WindowBench;

/// <summary>The benchmark's birds: placed over the main camera's view at 40 to 110 units, each flying to and fro
/// in its own band; with <see cref="Replenish"/>, a bird that is shot down is replaced by a new one.</summary>
public sealed class Flock : Behaviour
{
    private const int Bands = 30;

    private readonly List<KeepInView> birds = [];
    private readonly Random random = new(7);
    private int placed;

    public List<Template> Templates { get; set; } = [];

    public float FieldOfView { get; set; } = 60f;

    public bool Replenish { get; set; }

    /// <summary>Places bird number <paramref name="i"/> of the flock.</summary>
    public void Place(int i)
    {
        var camera = Camera.Main(Runtime) ?? throw new InvalidOperationException("The play screen has no main camera.");
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var aspect = Runtime.Screen.Width / (float)Runtime.Screen.Height;
        var template = Templates[i % Templates.Count];
        // Thirty bands of distance whatever the number, so the first thirty of a larger flock are spread as thirty are.
        var slot = i % Bands;
        var distance = 40f + (70f * slot / Bands);
        var halfHeight = distance * tan * 0.7f;
        var halfWidth = distance * tan * aspect * 0.6f;
        // Mostly in the upper part of the view, clear of the hills, whose colliders remove a bird that touches them.
        var center = eye + (forward * distance) + (up * ((float)random.NextDouble() - 0.2f) * halfHeight);
        Runtime.Build(() =>
        {
            var bird = Runtime.Instantiate(template, center, template.Rotation);
            var keep = bird.AddComponent<KeepInView>();
            keep.Center = center;
            keep.HalfWidth = halfWidth;
            keep.Phase = (float)(random.NextDouble() * 4);
        });
        placed = Math.Max(placed, i + 1);
    }

    protected override void Update()
    {
        if (!Replenish) return;
        Runtime.FindObjectsOfType(birds);
        for (var n = birds.Count; n < WindowBenchmark.Birds; n++) Place(placed);
    }
}

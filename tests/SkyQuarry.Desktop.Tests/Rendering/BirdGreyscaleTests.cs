using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Animation;
using SkyQuarry.Engine.Rendering;
using SkyQuarry.Game.Controls;
using SkyQuarry.Game.Game;
using SkyQuarry.Game.Rifle;
using SkyQuarry.Game.Scenes;
using Xunit.Abstractions;

namespace SkyQuarry.Desktop.Tests.Rendering;

/// <summary>
/// Protected birds must be told from ordinary ones without colour. The measure is the greyscale pattern
/// distance: the two birds are drawn one at a time at the same place and in the same pose through the scope,
/// each frame is turned to grey (luma, 0.299 R + 0.587 G + 0.114 B), and over the pixels either bird covers
/// the distance is 1 minus the normalized cross-correlation of the two grey pictures. The correlation leaves
/// out how bright and how contrasty each bird is, so what it measures is the marking and the shape: 0 for the
/// same pattern in any brightness, 1 for unrelated patterns, 2 for one the negative of the other.
/// </summary>
[Collection(WindowCollection.Name)]
public class BirdGreyscaleTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>The two kinds must differ by at least this much. Ordinary birds of the two colours, which need
    /// not be told apart, are 0.15 to 0.44 apart in these shots (the scope's sway moves the figures a little
    /// from run to run); the protected bird's old all-white look was only 0.20 to 0.32 from them, its banded
    /// look is 0.61 to 0.71.</summary>
    public const double Threshold = 0.5;

    /// <summary>How far from the middle of the view, where the bird is put, pixels are looked at.</summary>
    private const int Around = 220;

    /// <summary>Typical shots: how far the bird is and how many steps the scope is zoomed in.</summary>
    private static readonly (float Distance, int ZoomSteps)[] Shots = [(60f, 1), (85f, 2), (110f, 3)];

    [WindowFact]
    public void Through_the_scope_in_greyscale_a_protected_bird_is_marked_apart_from_ordinary_birds()
    {
        using var play = new PlayView(window);
        foreach (var (distance, zoomSteps) in Shots)
        {
            play.Zoom(zoomSteps);
            var at = play.InView(distance);

            var empty = Grey(play.Frame());
            // Every kind flies the same way here, so that only plumage and shape differ.
            var ordinary = play.Kinds.Take(2).Select(t => Grey(play.Frame(t, at))).ToList();
            var marked = Grey(play.Frame(play.Kinds[2], at));
            var again = Grey(play.Frame());
            // Only what lies round the bird and holds still without it is compared.
            for (var i = 0; i < empty.Length; i++)
            {
                var (x, y) = (i % WindowFixture.Width, i / WindowFixture.Width);
                if (MathF.Abs(empty[i] - again[i]) > 1f || Math.Abs(x - (WindowFixture.Width / 2)) > Around || Math.Abs(y - (WindowFixture.Height / 2)) > Around) empty[i] = float.NaN;
            }

            var between = ordinary.Min(o => Distance(o, marked, empty));
            var sameKind = Distance(ordinary[0], ordinary[1], empty);
            var pixels = Covered(ordinary[0], marked, empty).Count;
            var shot = $"{distance} m, zoom step {zoomSteps}";
            output.WriteLine($"{shot}: {pixels} bird pixels; ordinary to protected {between:0.000}, brown to grey {sameKind:0.000}");
            Assert.True(pixels > 200, $"{shot}: the birds are too small to judge: {pixels} pixels");
            Assert.True(between >= Threshold, $"{shot}: ordinary and protected birds are only {between:0.000} apart in greyscale");
        }
    }

    /// <summary>1 minus the normalized cross-correlation of two grey frames over the pixels where either
    /// differs from the empty view.</summary>
    internal static double Distance(float[] a, float[] b, float[] empty)
    {
        var covered = Covered(a, b, empty);
        double ma = 0, mb = 0;
        foreach (var i in covered)
        {
            ma += a[i];
            mb += b[i];
        }
        ma /= covered.Count;
        mb /= covered.Count;
        double ab = 0, aa = 0, bb = 0;
        foreach (var i in covered)
        {
            var (da, db) = (a[i] - ma, b[i] - mb);
            ab += da * db;
            aa += da * da;
            bb += db * db;
        }
        return 1 - (ab / Math.Sqrt((aa * bb) + 1e-9));
    }

    private static List<int> Covered(float[] a, float[] b, float[] empty)
    {
        var covered = new List<int>();
        for (var i = 0; i < empty.Length; i++)
        {
            if (!float.IsNaN(empty[i]) && (MathF.Abs(a[i] - empty[i]) > 4f || MathF.Abs(b[i] - empty[i]) > 4f)) covered.Add(i);
        }
        return covered;
    }

    internal static float[] Grey(Picture p)
    {
        var grey = new float[p.Width * p.Height];
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var (r, g, b) = p.At(x, y);
                grey[(y * p.Width) + x] = (0.299f * r) + (0.587f * g) + (0.114f * b);
            }
        }
        return grey;
    }
}

/// <summary>The real play screen in the window, with no birds of its own, looking up over the valley as a
/// player looks for birds; birds are put in view one at a time, wings held in one pose.</summary>
internal sealed class PlayView : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "skyquarry-birds-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly WindowFixture window;

    public PlayView(WindowFixture window)
    {
        this.window = window;
        Runtime = WindowFixture.NewRuntime(clock, dataPath);
        GameScreens.Register(Runtime);
        Runtime.Screens.LoadNow(GameScreens.PlayScreen);
        Runtime.Frame();
        var spawner = Runtime.FindObjectOfType<BirdSpawn>()!;
        spawner.gameOver = true;
        spawner.Enabled = false;
        Kinds = spawner.birds;
        ClearBirds();
        Scope();
    }

    public Runtime Runtime { get; }

    /// <summary>Ordinary from the right, ordinary from the left, protected from the right, from the left.</summary>
    public List<Template> Kinds { get; }

    private Camera Camera => Runtime.FindObjectOfType<FPSController>()!.FPSCamera!;

    private Gun Rifle => Runtime.FindObjectOfType<GunHanddle>()!.Guns[0];

    /// <summary>The scope up, and the view raised to where birds fly.</summary>
    private void Scope()
    {
        FPSInputControllerMobile.instance!.zoomButtonClick();
        var look = Runtime.FindObjectOfType<FPSController>()!;
        for (var i = 0; i < 600 && Camera.Transform.Forward.Y < MathF.Sin(14f * MathUtil.Deg2Rad); i++)
        {
            look.Aim(new Vector2(0, 0.05f));
            Frame();
        }
        look.Aim(Vector2.Zero);
        for (var i = 0; i < 150; i++) Frame();
        // Held still from here: nothing but the bird changes between frames.
        Runtime.Time.TimeScale = 0f;
    }

    /// <summary>The scope zoomed in by <paramref name="steps"/>, at once rather than drawing in.</summary>
    public void Zoom(int steps)
    {
        Rifle.IndexZoom = steps;
        Camera.FieldOfView = Rifle.ZoomFOVLists[steps];
        Frame();
    }

    /// <summary>The point <paramref name="distance"/> ahead of the scope's view.</summary>
    public Vector3 InView(float distance) => Camera.Transform.Position + (Camera.Transform.Forward * distance);

    public Picture Frame(Template? bird = null, Vector3 at = default)
    {
        GameObject? shown = null;
        if (bird != null)
        {
            shown = Runtime.Instantiate(bird, at, Kinds[0].Rotation);
            foreach (var b in shown.GetComponentsInChildren<Behaviour>())
            {
                if (b is HorseMoving or Animator or BirdAnimation) b.Enabled = false;
            }
            // Wings a little raised, as between beats.
            shown.Transform.Find("WingL")!.LocalEulerAngles = new Vector3(0, 0, -12f);
            shown.Transform.Find("WingR")!.LocalEulerAngles = new Vector3(0, 0, 12f);
        }
        var picture = window.Frame(Runtime, clock);
        if (shown != null) Runtime.Destroy(shown);
        ClearBirds();
        return picture;
    }

    private void ClearBirds()
    {
        foreach (var flying in Runtime.FindObjectsOfType<HorseMoving>()) Runtime.Destroy(flying.GameObject);
        Runtime.Frame();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
    }
}

using System.Globalization;
using System.Runtime;
using SkyQuarry.WindowBench;

// Frame times of the real window: an empty raylib window as the floor, then the play screen with 30 birds;
// with --video CLIP, the same play screen again with a video playing over it; with --input, the host's input sampling against raylib's own reads instead.
// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SkyQuarry.WindowBench
var seconds = 10.0;
var warmup = 3.0;
float? fov = null;
string? screenshot = null;
var input = false;
double? frameBytesMinutes = null;
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (name == "--input")
    {
        input = true;
        continue;
    }
    if (name == "--continue-offer")
    {
        WindowBenchmark.ContinueOffer = true;
        continue;
    }
    if (name == "--bullet-time")
    {
        WindowBenchmark.BulletTime = true;
        continue;
    }
    if (++i == args.Length) throw new ArgumentException($"{name} needs a value.");
    if (name == "--screenshot")
    {
        screenshot = Path.GetFullPath(args[i]);
        continue;
    }
    if (name == "--video")
    {
        WindowBenchmark.VideoClipPath = Path.GetFullPath(args[i]);
        continue;
    }
    if (name == "--birds")
    {
        WindowBenchmark.BirdCounts = [.. args[i].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
        WindowBenchmark.Birds = WindowBenchmark.BirdCounts.Max();
        continue;
    }
    if (name == "--render-scale")
    {
        WindowBenchmark.RenderScales = [.. args[i].Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture) / 100f)];
        WindowBenchmark.RenderScale = WindowBenchmark.RenderScales[0];
        continue;
    }
    if (name == "--video-size")
    {
        var size = args[i].Split('x');
        WindowBenchmark.VideoArea = new System.Numerics.Vector2(float.Parse(size[0], CultureInfo.InvariantCulture), float.Parse(size[^1], CultureInfo.InvariantCulture));
        continue;
    }
    var value = double.Parse(args[i], CultureInfo.InvariantCulture);
    switch (name)
    {
        case "--seconds": seconds = value; break;
        case "--warmup": warmup = value; break;
        case "--fov": fov = (float)value; break;
        case "--frame-bytes": frameBytesMinutes = value; break;
        default: throw new ArgumentException($"Unknown option {name}; the options are --seconds S, --warmup S, --fov DEGREES, --birds N, --render-scale PERCENT, --screenshot FILE, --video CLIP, --video-size WxH, --bullet-time, --input and --frame-bytes MINUTES.");
    }
}

GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
if (frameBytesMinutes is double minutes) return FrameBytes.Run(minutes, seed: 7);
return input
    ? WindowBenchmark.InWindow(seconds, warmup, options => InputBenchmark.Run(options, seconds, warmup))
    : WindowBenchmark.Run(seconds, warmup, fov, screenshot);

using System.Globalization;
using System.Runtime;
using SkyQuarry.WindowBench;

// Frame times of the real window: an empty raylib window as the floor, then the play screen with 30 birds.
// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SkyQuarry.WindowBench
var seconds = 10.0;
var warmup = 3.0;
float? fov = null;
string? screenshot = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--screenshot")
    {
        screenshot = Path.GetFullPath(args[i + 1]);
        continue;
    }
    var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--seconds": seconds = value; break;
        case "--warmup": warmup = value; break;
        case "--fov": fov = (float)value; break;
        default: throw new ArgumentException($"Unknown option {args[i]}; the options are --seconds S, --warmup S, --fov DEGREES and --screenshot FILE.");
    }
}

GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
return WindowBenchmark.Run(seconds, warmup, fov, screenshot);

using System.Globalization;
using System.Runtime;
using SkyQuarry.ClipBench;

// How long a 5 s kill-cam takes to render and encode under software rendering, against two floors measured
// in the same run: the same frames drawn and read back without encoding, and ffmpeg encoding raw frames of
// the same picture alone; --game S sets the length of the game recorded (18 s), whose end the clip is at.
// Run under Xvfb with Mesa's llvmpipe:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SkyQuarry.ClipBench
var seconds = 5.0;
var runs = 3;
var game = 18.0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--seconds": seconds = value; break;
        case "--runs": runs = (int)value; break;
        case "--game": game = value; break;
        default: throw new ArgumentException($"Unknown option {args[i]}; the options are --seconds S, --runs N and --game S.");
    }
}
GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
return ClipBenchmark.Run(seconds, runs, game);

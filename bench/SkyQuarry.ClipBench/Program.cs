using System.Globalization;
using System.Runtime;
using SkyQuarry.ClipBench;

// How long a kill-cam takes after the press under software rendering, by the game's follower and by a playback
// from the replay's start, after a game of --game S (18 s) and after a very short one, the floor; a clip of
// --seconds S (1 s) drawn in this window from a parked playback, beside the same frames drawn without encoding
// and ffmpeg encoding alone; and what a follower costs the game's frames over --cost S of play (60 s).
// Run under Xvfb with Mesa's llvmpipe:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SkyQuarry.ClipBench -- --game 373 --runs 5
var seconds = 1.0;
var runs = 3;
var game = 18.0;
var cost = 60.0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--seconds": seconds = value; break;
        case "--runs": runs = (int)value; break;
        case "--game": game = value; break;
        case "--cost": cost = value; break;
        default: throw new ArgumentException($"Unknown option {args[i]}; the options are --seconds S, --runs N, --game S and --cost S.");
    }
}
GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
return ClipBenchmark.Run(seconds, runs, game, cost);

using System.Globalization;
using SkyQuarry.ScoreBench;

// The score server's figures, each beside its floor measured in the same run:
//   verification of a 5-minute game per worker process (goal: at least 300 times real time), against the bare
//   headless playback in this process;
//   200 submissions arriving at once, all verified: the time to the last and the worker count, none lost or wrong;
//   the boards read by 200 concurrent clients on loopback for 30 s (goal: p99 under 20 ms), on SQLite and on
//   PostgreSQL, against the health endpoint under the same load.
// PostgreSQL is used when a connection string is given (--postgres CONN, or SKYQUARRY_TEST_POSTGRES as ./test.sh
// sets it); each run makes a database of its own there and drops it after. --worker LAUNCHER times the workers
// of another build too, such as the ReadyToRun one ./play.sh publishes (artifacts/scoreserver/SkyQuarry.ScoreServer).
//   dotnet run -c Release --project bench/SkyQuarry.ScoreBench [-- --seconds 30 --clients 200 --submissions 200 --workers N]
var seconds = 30.0;
var clients = 200;
var submissions = 200;
var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
var postgres = Environment.GetEnvironmentVariable("SKYQUARRY_TEST_POSTGRES");
string? only = null;
string? launcher = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = args[i + 1];
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--submissions": submissions = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--workers": workers = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = value; break;
        case "--only": only = value; break;
        case "--worker": launcher = value; break;
        default: throw new ArgumentException($"Unknown option {args[i]}; the options are --seconds S, --clients N, --submissions N, --workers N, --postgres CONN, --worker LAUNCHER and --only verify|throughput|boards.");
    }
}
if (string.IsNullOrEmpty(postgres)) postgres = null;

Console.WriteLine($"machine: {Environment.ProcessorCount} cores");
if (only is null or "verify") await VerificationSpeed.Run(launcher);
if (only is null or "throughput") await Throughput.Run(submissions, workers);
if (only is null or "boards") await BoardLoad.Run(clients, TimeSpan.FromSeconds(seconds), postgres);
return 0;

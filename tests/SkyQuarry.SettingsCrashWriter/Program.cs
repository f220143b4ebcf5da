using SkyQuarry.Engine;
using SkyQuarry.Engine.Net;

// Writes settings through the engine's store in a loop until it is killed. Each round writes a new key and
// the round counter, then prints the round on stdout: a printed round is one whose writes have returned,
// so the test that kills this process may count on every key up to it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SkyQuarry.SettingsCrashWriter DATA_DIR");
    return 2;
}

using var runtime = new Runtime(new RuntimeOptions
{
    DataPath = args[0],
    LogToConsole = false,
    Network = NetworkMode.ForceOffline,
});
var settings = runtime.Settings;

// Ends with the test: when the test goes away its end of stdin closes, so no writer is left behind.
var watch = new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(0);
})
{ IsBackground = true };
watch.Start();

var round = settings.GetInt("round");
Console.WriteLine($"ready {round}");
while (true)
{
    round++;
    settings.SetInt($"key{round}", round);
    // A value that changes length keeps the file's size moving, so kills land at varied offsets.
    settings.SetInt("noise", (round * 7919) % 100_000);
    settings.SetInt("round", round);
    Console.WriteLine(round);
}

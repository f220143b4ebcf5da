/*
 * Turns the command line into one run of one host, and its outcome into the process exit code. Bad
 * options, help and version return before any process-wide state changes. After that come the GC
 * mode and the handlers, then the chosen host runs with a token that Ctrl+C and SIGTERM both
 * cancel.
 */
using System.Runtime;
using System.Runtime.InteropServices;

namespace SkyQuarry.Desktop;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"SkyQuarry.Desktop: {error}");
            return ExitBadOption;
        }
        if (options.Help)
        {
            HostOptions.WriteHelp(Console.Out);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine(HostOptions.VersionText);
            return ExitOk;
        }

        // Collections that stop every thread would show as hitches in the frame rate.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // An error on a worker thread ends the process; say what it was in one line, not a trace.
            Console.Error.WriteLine($"Sky Quarry stopped: {Describe(e.ExceptionObject as Exception)}");
            // Exiting here gives code 1 and keeps the runtime from printing its own trace.
            Environment.Exit(ExitFailure);
        };

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // The first Ctrl+C closes the game properly; a second one is not held back.
            if (stop.IsCancellationRequested) return;
            // Without this the process would end when the handler returns, before the host could
            // see the token and clean up.
            e.Cancel = true;
            stop.Cancel();
        };
        // Unlike Ctrl+C, a repeated SIGTERM is held back too.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        try
        {
            // The first match wins, so a replay path given together with Headless still goes to
            // ReplayHost.
            if (options.ReplayPath is string replay) return ReplayHost.Run(options, replay, stop.Token);
            if (options.RenderClip != null) return RenderClipCommand.Run(options, stop.Token);
            if (options.FollowClip) return FollowClipCommand.Run(stop.Token);
            return options.Headless ? HeadlessHost.Run(options, stop.Token) : WindowHost.Run(options, stop.Token);
        }
        catch (HostException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitFailure;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Sky Quarry stopped: {Describe(e)}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// Null stands for a thrown object that is not an Exception.
    /// </summary>
    private static string Describe(Exception? e) => e == null ? "an unknown error" : $"{e.GetType().Name}: {e.Message}";
}

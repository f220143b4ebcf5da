/*
 * Runs the process in one of two roles: a verification worker when the worker mode is its only
 * argument, else the score server. The server path parses options, answers help or version, takes
 * the port, prints the address and serves until shutdown. The exit code tells a refused command
 * line from a failed start.
 */
using System.Net.Sockets;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;

    public static async Task<int> Main(string[] args)
    {
        // Matches only when the mode stands alone; with anything beside it the line goes to the
        // option parser.
        if (args is [WorkerProcess.Mode]) return WorkerMain.Run();

        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.ScoreServer: {error}");
            return ExitBadOption;
        }
        if (options.Help)
        {
            ServerOptions.WriteHelp(Console.Out);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine(ServerOptions.VersionText);
            return ExitOk;
        }

        Socket listener;
        try
        {
            // Taken before the store is opened, so a busy port ends the run without touching the
            // scores.
            listener = ScoreServer.Listen(options.Bind, options.Port);
        }
        catch (SocketException e)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.ScoreServer: cannot listen on {options.Bind} port {options.Port}: {e.Message}");
            return ExitFailure;
        }
        // Scripts wait for this line and read the address from it; connections made meanwhile wait for the server.
        var where = options.Postgres != null ? "PostgreSQL" : Path.Combine(options.DataPath, Storage.SqliteScoreStore.FileName);
        Console.WriteLine($"listening on {ScoreServer.AddressOf(listener)} keeping scores in {where} with {options.Verification.Workers} workers");
        try
        {
            // Leaving this block disposes the server, so success is returned only after the
            // workers and the store are closed.
            await using var server = await ScoreServer.StartAsync(options, Console.Out, listener);
            await server.WaitForShutdownAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.ScoreServer: the store cannot be opened: {e.Message}");
            return ExitFailure;
        }
        return ExitOk;
    }
}

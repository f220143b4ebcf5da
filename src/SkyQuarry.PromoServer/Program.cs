/*
 * Runs the promotion server, or builds a sprite bundle and exits when the first argument is
 * "pack". Main settles the options, binds the listening socket, prints its address and hands that
 * same socket to the server, then waits for shutdown. Handled failures are reported on standard
 * error and through the exit code.
 */
using System.Net.Sockets;

namespace SkyQuarry.PromoServer;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Also covers a wrong argument count for pack; a port that cannot be bound gives ExitFailure.
    /// </summary>
    public const int ExitBadOption = 2;

    public static async Task<int> Main(string[] args)
    {
        // Tested before option parsing, so "pack" counts only in first place and in lower case.
        if (args.Length > 0 && args[0] == "pack") return Pack(args);

        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.PromoServer: {error}");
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
            // Bound before the address is printed, so a port already in use ends the run without
            // that line.
            listener = PromotionServer.Listen(options.Port);
        }
        catch (SocketException e)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.PromoServer: cannot listen on port {options.Port}: {e.Message}");
            return ExitFailure;
        }
        // Scripts wait for this line and read the address from it. It comes before the web stack is up, which
        // takes a good part of a second: a connection made meanwhile waits for it, so the game need not.
        Console.WriteLine($"listening on {PromotionServer.AddressOf(listener)} serving {options.ContentPath}");
        // The server is disposed once the wait ends, before Main's exit code is delivered.
        await using var server = await PromotionServer.StartAsync(options, Console.Out, listener);
        await server.WaitForShutdownAsync();
        return ExitOk;
    }

    private static int Pack(string[] args)
    {
        // The count includes "pack" itself: "pack art out.respack" makes three.
        if (args.Length != 3)
        {
            Console.Error.WriteLine("Usage: SkyQuarry.PromoServer pack FOLDER OUT.respack");
            return ExitBadOption;
        }
        try
        {
            // The bundle is written only after every picture has been added, so a rejected PNG
            // stops the run before that.
            var names = BundlePacker.Pack(args[1], args[2]);
            Console.WriteLine($"{args[2]}: {names.Count} sprites ({string.Join(", ", names)})");
            return ExitOk;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"SkyQuarry.PromoServer pack: {e.Message}");
            return ExitFailure;
        }
    }
}

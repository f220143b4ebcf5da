namespace SkyQuarry.PromoServer;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "pack") return Pack(args);

        var options = ServerOptions.Parse(args, out var error);
        if (options == null)
        {
            await Console.Error.WriteLineAsync($"SkyQuarry.PromoServer: {error}");
            return ExitBadOption;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return ExitOk;
        }

        PromotionServer server;
        try
        {
            server = await PromotionServer.StartAsync(options, Console.Out);
        }
        catch (IOException e)
        {
            // Kestrel reports a port in use as an I/O error.
            await Console.Error.WriteLineAsync($"SkyQuarry.PromoServer: cannot listen on port {options.Port}: {e.Message}");
            return ExitFailure;
        }
        await using (server)
        {
            // Scripts wait for this line and read the address from it.
            Console.WriteLine($"listening on {server.BaseUrl} serving {options.ContentPath}");
            await server.WaitForShutdownAsync();
        }
        return ExitOk;
    }

    private static int Pack(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("Usage: SkyQuarry.PromoServer pack FOLDER OUT.respack");
            return ExitBadOption;
        }
        try
        {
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

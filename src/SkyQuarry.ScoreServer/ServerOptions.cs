using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Net;
using SkyQuarry.CommandLine;
using SkyQuarry.Engine;
using SkyQuarry.ScoreServer.Verification;

namespace SkyQuarry.ScoreServer;

/// <summary>What the command line asked of the server. Parsing never throws: a bad line gives a one-line error.</summary>
internal sealed record ServerOptions
{
    /// <summary>The port the game's default release settings point at.</summary>
    public const int DefaultPort = 5088;

    /// <summary>Where a PostgreSQL connection string may be given instead of on the command line, which every
    /// user of the machine can read.</summary>
    public const string PostgresVariable = "SKYQUARRY_SCORES_POSTGRES";

    /// <summary>0 asks the system for a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Loopback unless told otherwise: a server for the world sits behind a TLS proxy.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>Where the SQLite store is kept.</summary>
    public string DataPath { get; init; } = DefaultDataPath();

    /// <summary>A PostgreSQL connection string; the SQLite store in <see cref="DataPath"/> when null.</summary>
    public string? Postgres { get; init; }

    public VerificationOptions Verification { get; init; } = new();

    /// <summary>Submissions one player may make in a minute (a burst of as many, then one every 60/N seconds).</summary>
    public int SubmissionsPerMinute { get; init; } = 12;

    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>The product and version --version prints.</summary>
    public static string VersionText => $"{ApplicationIdentity.Default.ProductName} score server {ApplicationIdentity.Default.Version}";

    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SkyQuarry", "score-server");

    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var result = OptionLine.Parse(Line.Root, args);
        error = OptionLine.FirstError(result, unknownKind: "argument", strayWords: false);
        if (error != null) return null;
        var postgres = result.GetValue(Line.Postgres) ?? environment(PostgresVariable);
        var o = new ServerOptions
        {
            Help = result.GetResult(Line.Help) != null,
            Version = result.GetResult(Line.VersionFlag) != null,
            Postgres = string.IsNullOrEmpty(postgres) ? null : postgres,
        };
        if (result.GetValue(Line.Port) is int port) o = o with { Port = port };
        if (result.GetValue(Line.Bind) is IPAddress bind) o = o with { Bind = bind };
        if (result.GetValue(Line.DataDir) is string data) o = o with { DataPath = data };
        if (result.GetValue(Line.Workers) is int workers) o = o with { Verification = o.Verification with { Workers = workers } };
        if (result.GetValue(Line.PerMinute) is int perMinute) o = o with { SubmissionsPerMinute = perMinute };
        return o;
    }

    /// <summary>Writes the options and what they do, as --help shows them.</summary>
    public static void WriteHelp(TextWriter output) => OptionLine.WriteHelp(Line.Root, output);

    /// <summary>The grammar of the command line; each option reads and checks its own value.</summary>
    private static class Line
    {
        public static readonly HelpOption Help = OptionLine.Help();
        public static readonly VersionOption VersionFlag = new() { Description = "print the server's name and version" };

        public static readonly Option<int?> Port = OptionLine.Value<int?>("--port", "N", $"port to listen on (default {DefaultPort}; 0 takes a free one)",
            (string value, out int? port, out string error) =>
            {
                error = $"--port needs a port number from 0 to 65535, not '{value}'.";
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535 ? OptionLine.Accept<int?>(n, out port) : OptionLine.Refuse(out port);
            }, readMissingAsEmpty: true);

        public static readonly Option<IPAddress?> Bind = OptionLine.Value<IPAddress?>("--bind", "ADDRESS",
            "address to listen on (default 127.0.0.1; put a TLS proxy in front before listening on any other)",
            (string value, out IPAddress? address, out string error) =>
            {
                error = $"--bind needs an IP address such as 127.0.0.1 or 0.0.0.0, not '{value}'.";
                return IPAddress.TryParse(value, out address);
            }, readMissingAsEmpty: true);

        public static readonly Option<string?> DataDir = OptionLine.Value<string?>("--data-dir", "DIR",
            "where the SQLite store scores.db is kept (default: the user's local data folder, SkyQuarry/score-server)",
            (string value, out string? path, out string error) =>
            {
                error = "--data-dir needs a folder.";
                return value.Length > 0 && !value.Contains('\0') ? OptionLine.Accept<string?>(Path.GetFullPath(value), out path) : OptionLine.Refuse(out path);
            }, readMissingAsEmpty: true);

        public static readonly Option<string?> Postgres = OptionLine.Value<string?>("--postgres", "CONN",
            $"keep the store in PostgreSQL instead (a connection string; better given in the {PostgresVariable} variable, which other users cannot read as they can a command line)",
            (string value, out string? connection, out string error) =>
            {
                error = "--postgres needs a connection string such as 'Host=localhost;Database=scores;Username=scores'.";
                return value.Length > 0 ? OptionLine.Accept<string?>(value, out connection) : OptionLine.Refuse(out connection);
            }, readMissingAsEmpty: true);

        public static readonly Option<int?> Workers = Count("--workers", "worker processes verifying games (default: half the cores, at most 8)");

        public static readonly Option<int?> PerMinute = Count("--per-minute", "submissions a player may make in a minute (default 12)");

        public static readonly RootCommand Root = OptionLine.Root("SkyQuarry.ScoreServer", """
            Keeps the daily and all-time boards of Sky Quarry. Every submitted game is played back
            by the game's own code in worker processes, and the board records what it scored.
            """, Port, Bind, DataDir, Postgres, Workers, PerMinute, VersionFlag, Help);

        private static Option<int?> Count(string name, string description) => OptionLine.Value<int?>(name, "N", description,
            (string value, out int? count, out string error) =>
            {
                error = $"{name} needs a number from 1 to 10000, not '{value}'.";
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 10_000 ? OptionLine.Accept<int?>(n, out count) : OptionLine.Refuse(out count);
            }, readMissingAsEmpty: true);
    }
}

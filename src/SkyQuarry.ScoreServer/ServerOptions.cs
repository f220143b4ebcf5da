using System.Globalization;
using System.Net;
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

    public const string Usage = """
        Usage: SkyQuarry.ScoreServer [options]

        Keeps the daily and all-time boards of Sky Quarry. Every submitted game is played back
        by the game's own code in worker processes, and the board records what it scored.

          --port N              port to listen on (default 5088; 0 takes a free one)
          --bind ADDRESS        address to listen on (default 127.0.0.1; put a TLS proxy in front
                                before listening on any other)
          --data-dir DIR        where the SQLite store scores.db is kept (default: the user's
                                local data folder, SkyQuarry/score-server)
          --postgres CONN       keep the store in PostgreSQL instead (a connection string; better
                                given in the SKYQUARRY_SCORES_POSTGRES variable, which other users
                                cannot read as they can a command line)
          --workers N           worker processes verifying games (default: half the cores, at most 8)
          --per-minute N        submissions a player may make in a minute (default 12)
          --help                show this text
        """;

    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SkyQuarry", "score-server");

    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        error = null;
        var postgres = environment(PostgresVariable);
        var o = new ServerOptions { Postgres = string.IsNullOrEmpty(postgres) ? null : postgres };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : "");
            switch (arg)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--port":
                    {
                        var value = Value();
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        {
                            error = $"--port needs a port number from 0 to 65535, not '{value}'.";
                            return null;
                        }
                        o = o with { Port = port };
                        break;
                    }
                case "--bind":
                    {
                        var value = Value();
                        if (!IPAddress.TryParse(value, out var address))
                        {
                            error = $"--bind needs an IP address such as 127.0.0.1 or 0.0.0.0, not '{value}'.";
                            return null;
                        }
                        o = o with { Bind = address };
                        break;
                    }
                case "--data-dir":
                    {
                        var value = Value();
                        if (value.Length == 0 || value.Contains('\0'))
                        {
                            error = "--data-dir needs a folder.";
                            return null;
                        }
                        o = o with { DataPath = Path.GetFullPath(value) };
                        break;
                    }
                case "--postgres":
                    {
                        var value = Value();
                        if (value.Length == 0)
                        {
                            error = "--postgres needs a connection string such as 'Host=localhost;Database=scores;Username=scores'.";
                            return null;
                        }
                        o = o with { Postgres = value };
                        break;
                    }
                case "--workers":
                case "--per-minute":
                    {
                        var value = Value();
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 10_000)
                        {
                            error = $"{arg} needs a number from 1 to 10000, not '{value}'.";
                            return null;
                        }
                        o = arg == "--workers" ? o with { Verification = o.Verification with { Workers = n } } : o with { SubmissionsPerMinute = n };
                        break;
                    }
                default:
                    error = $"Unknown argument '{arg}'; --help lists the options.";
                    return null;
            }
        }
        return o;
    }
}

/*
 * Calls ServerOptions.Parse on argument arrays without starting a server. The last argument stands
 * in for the environment lookup, so variables set on the machine can't change the outcome. A good
 * line gives options and a null error, a bad one null options and a message.
 */
using System.Net;

namespace SkyQuarry.ScoreServer.Tests;

public class ServerOptionsTests
{
    [Fact]
    public void Options_are_read_and_a_bad_line_says_what_is_wrong()
    {
        // Mixes both spellings, a value as the next argument and one after an equals sign.
        var o = ServerOptions.Parse(["--port", "0", "--bind=0.0.0.0", "--data-dir", "/tmp/scores", "--workers", "3", "--per-minute", "5"], out var error, _ => null);
        Assert.Null(error);
        Assert.Equal((0, IPAddress.Any, "/tmp/scores", 3, 5, (string?)null), (o!.Port, o.Bind, o.DataPath, o.Verification.Workers, o.SubmissionsPerMinute, o.Postgres));

        // Loopback and SQLite unless told otherwise; a connection string may come from the environment.
        var plain = ServerOptions.Parse([], out _, _ => null)!;
        Assert.Equal((ServerOptions.DefaultPort, IPAddress.Loopback, (string?)null), (plain.Port, plain.Bind, plain.Postgres));
        Assert.Equal("Host=db", ServerOptions.Parse([], out _, name => name == ServerOptions.PostgresVariable ? "Host=db" : null)!.Postgres);
        // The lookup answers Host=db for any name, so this shows the argument winning over the
        // environment.
        Assert.Equal("Host=other", ServerOptions.Parse(["--postgres", "Host=other"], out _, _ => "Host=db")!.Postgres);
        Assert.True(ServerOptions.Parse(["--version"], out _, _ => null)!.Version);

        foreach (var (line, expected) in new[]
        {
            ("--port 65536", "0 to 65535"),
            ("--port", "0 to 65535"),
            ("--bind localhost", "an IP address"),
            ("--workers 0", "1 to 10000"),
            ("--per-minute many", "1 to 10000"),
            ("--postgres", "connection string"),
            ("--verbose", "Unknown argument '--verbose'"),
        })
        {
            // A lone --port splits into one argument, so a missing value must give the same
            // message as one out of range.
            Assert.Null(ServerOptions.Parse(line.Split(' '), out error, _ => null));
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }
    }
}

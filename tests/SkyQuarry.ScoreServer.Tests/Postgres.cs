using Npgsql;

namespace SkyQuarry.ScoreServer.Tests;

/// <summary>The PostgreSQL server of this test run, when there is one: ./test.sh starts a throwaway cluster and
/// names it in <see cref="Variable"/>. Each test gets a database of its own, dropped after.</summary>
internal static class Postgres
{
    public const string Variable = "SKYQUARRY_TEST_POSTGRES";

    public static string? ConnectionString { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>A fresh, empty database and its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await command.ExecuteNonQueryAsync();
    }
}

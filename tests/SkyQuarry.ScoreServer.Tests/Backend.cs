using SkyQuarry.ScoreServer.Storage;

namespace SkyQuarry.ScoreServer.Tests;

/// <summary>Where a test's store lives: each test gets an empty one of its own, removed after.</summary>
public abstract class Backend
{
    internal abstract Task<Place> NewPlaceAsync();

    /// <summary>One empty store's place, as the server's options name it.</summary>
    internal abstract class Place : IAsyncDisposable
    {
        public abstract ServerOptions Options { get; }

        public IScoreStore Open() => ScoreServer.OpenStore(Options);

        public abstract ValueTask DisposeAsync();
    }
}

/// <summary>SQLite in a temporary folder.</summary>
public sealed class SqliteBackend : Backend
{
    internal override Task<Place> NewPlaceAsync() => Task.FromResult<Place>(new Folder());

    private sealed class Folder : Place
    {
        private readonly string path = Path.Combine(Path.GetTempPath(), $"skyquarry-scores-{Guid.NewGuid():N}");

        public override ServerOptions Options => new() { DataPath = path };

        public override ValueTask DisposeAsync()
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(path)) Directory.Delete(path, true);
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>A database of its own on the run's PostgreSQL server.</summary>
public sealed class PostgresBackend : Backend
{
    internal override async Task<Place> NewPlaceAsync() => new Database(await Postgres.CreateDatabaseAsync());

    private sealed class Database(string connectionString) : Place
    {
        public override ServerOptions Options => new() { Postgres = connectionString, DataPath = "/nonexistent" };

        public override async ValueTask DisposeAsync() => await Postgres.DropDatabaseAsync(connectionString);
    }
}

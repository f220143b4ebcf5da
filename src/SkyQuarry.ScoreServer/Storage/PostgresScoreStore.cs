using System.Data.Common;
using Npgsql;

namespace SkyQuarry.ScoreServer.Storage;

/// <summary>The store in a PostgreSQL database, for a deployment that outgrows one machine: claims step over
/// rows another server holds (<c>FOR UPDATE SKIP LOCKED</c>), so servers on many machines share one queue with no
/// other coordinator.</summary>
internal sealed class PostgresScoreStore(string connectionString) : SqlScoreStore
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override string SerialKey => "BIGSERIAL PRIMARY KEY";

    protected override string BytesType => "BYTEA";

    protected override string BoolType => "BOOLEAN";

    protected override string SkipLocked => "FOR UPDATE SKIP LOCKED";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel);

    /// <summary>Two of one player's daily games finishing at once would both see no counted game yet; with the
    /// lock the second sees the first.</summary>
    protected override async Task LockAsync(DbTransaction transaction, string name, CancellationToken cancel)
    {
        await Execute(transaction.Connection!, transaction, "SELECT pg_advisory_xact_lock(hashtext(@name))", cancel, ("name", name));
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}

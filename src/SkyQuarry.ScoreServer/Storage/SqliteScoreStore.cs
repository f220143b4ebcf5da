using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SkyQuarry.ScoreServer.Storage;

/// <summary>The store in one SQLite file: nothing to install, for a server on one machine. Write-ahead logging
/// lets the boards be read while a result is written; writers wait their turn (a claim is one statement, a
/// result one transaction, so the turns are short).</summary>
internal sealed class SqliteScoreStore(string path) : SqlScoreStore
{
    public const string FileName = "scores.db";

    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        // How long a writer waits for another's turn before it gives up.
        DefaultTimeout = 30,
    }.ToString();

    private bool folderMade;

    public string Path { get; } = path;

    protected override string SerialKey => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string BytesType => "BLOB";

    protected override string BoolType => "INTEGER";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        if (!folderMade)
        {
            // A new server's data folder may not be there yet; SQLite makes the file but not its folder.
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (folder != null) Directory.CreateDirectory(folder);
            folderMade = true;
        }
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel);
        return c;
    }

    protected override async Task PrepareAsync(DbConnection connection, CancellationToken cancel)
    {
        // Kept in the file: every later connection uses the log too.
        await Execute(connection, null, "PRAGMA journal_mode = WAL", cancel);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; a test or a restart in the same process opens it afresh.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

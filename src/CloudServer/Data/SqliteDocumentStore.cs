using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// One SQLite file in WAL mode with full synchronous commits: a write is on disk before it is acknowledged.
/// Writes go through one connection, one at a time; reads use their own pooled connections.
/// </summary>
public sealed class SqliteDocumentStore : IDocumentStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private SqliteConnection? writer;

    public SqliteDocumentStore(string file)
    {
        File = file;
        connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string File { get; }

    public string Name => "SQLite";

    public async Task InitializeAsync(CancellationToken ct)
    {
        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(ct).ConfigureAwait(false);
        await Exec(writer, """
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=FULL;
            CREATE TABLE IF NOT EXISTS accounts(uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS documents(uid TEXT PRIMARY KEY, doc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, uid TEXT NOT NULL, app_instance_id TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, received TEXT NOT NULL);
            """, ct).ConfigureAwait(false);
    }

    private static async Task Exec(SqliteConnection connection, string sql, CancellationToken ct, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = Command(connection, sql, tx, args);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? tx, (string, object?)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private async Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken ct)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var connection = writer ?? throw new InvalidOperationException("The store is not open.");
            using var tx = connection.BeginTransaction();
            var result = await work(connection, tx).ConfigureAwait(false);
            tx.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct) => Write(async (c, tx) =>
    {
        await Exec(c, "INSERT INTO accounts(uid, refresh_hash, created) VALUES ($u, $h, $t)", ct, tx,
            ("$u", uid), ("$h", refreshHash), ("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))).ConfigureAwait(false);
        return true;
    }, ct);

    public async Task<string?> FindAccountAsync(string refreshHash, CancellationToken ct) =>
        await Scalar("SELECT uid FROM accounts WHERE refresh_hash = $h", ct, ("$h", refreshHash)).ConfigureAwait(false);

    public async Task<string?> ReadAsync(string uid, CancellationToken ct) =>
        await Scalar("SELECT doc FROM documents WHERE uid = $u", ct, ("$u", uid)).ConfigureAwait(false);

    private async Task<string?> Scalar(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(connection, sql, null, args);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    public Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct) => Write(async (c, tx) =>
    {
        string? current;
        await using (var read = Command(c, "SELECT doc FROM documents WHERE uid = $u", tx, [("$u", uid)]))
            current = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
        var decided = change(current);
        if (!decided.Write) return false;
        if (decided.Text is null)
            await Exec(c, "DELETE FROM documents WHERE uid = $u", ct, tx, ("$u", uid)).ConfigureAwait(false);
        else
            await Exec(c, "INSERT INTO documents(uid, doc) VALUES ($u, $d) ON CONFLICT(uid) DO UPDATE SET doc = excluded.doc", ct, tx,
                ("$u", uid), ("$d", decided.Text)).ConfigureAwait(false);
        return true;
    }, ct);

    public Task AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, CancellationToken ct) => Write(async (c, tx) =>
    {
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        foreach (var (name, parameters) in events)
        {
            await Exec(c, "INSERT INTO events(uid, app_instance_id, name, params, received) VALUES ($u, $a, $n, $p, $t)", ct, tx,
                ("$u", uid), ("$a", appInstanceId), ("$n", name), ("$p", parameters), ("$t", now)).ConfigureAwait(false);
        }
        return true;
    }, ct);

    public async ValueTask DisposeAsync()
    {
        if (writer is not null) await writer.DisposeAsync().ConfigureAwait(false);
        writeGate.Dispose();
    }
}

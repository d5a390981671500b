using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// One SQLite file in WAL mode with full synchronous commits: a write is on disk before it is acknowledged.
/// Writes queue for one writer connection, which commits all that are waiting in one transaction (each in a
/// savepoint of its own), so one disk flush serves many players. Reads use their own pooled connections.
/// </summary>
public sealed class SqliteDocumentStore : IDocumentStore
{
    private const int MaxBatch = 256;
    private readonly string connectionString;
    private readonly Channel<WorkItem> queue = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? writer;
    private Task? writerLoop;

    public SqliteDocumentStore(string file)
    {
        File = file;
        connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string File { get; }

    public string Name => "SQLite";

    /// <summary>One queued write: runs inside the batch's transaction; documents changed earlier in the batch are seen.</summary>
    private sealed class WorkItem(Action<Batch> work)
    {
        public readonly Action<Batch> Work = work;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Exception? Failure;
    }

    private sealed class Batch(SqliteConnection connection, SqliteTransaction tx)
    {
        public readonly SqliteConnection Connection = connection;
        public readonly SqliteTransaction Tx = tx;
        // Documents as the batch left them so far; a later item of the same user builds on them.
        public readonly Dictionary<string, string?> Documents = new();
        public Dictionary<string, string?> Pending = new();
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(ct).ConfigureAwait(false);
        Exec(writer, null, """
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=FULL;
            CREATE TABLE IF NOT EXISTS accounts(uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS documents(uid TEXT PRIMARY KEY, doc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, uid TEXT NOT NULL, app_instance_id TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, received TEXT NOT NULL);
            """);
        writerLoop = Task.Run(WriteLoop, CancellationToken.None);
    }

    private static void Exec(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(connection, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? tx, (string, object?)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private async Task WriteLoop()
    {
        var items = new List<WorkItem>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            items.Clear();
            while (items.Count < MaxBatch && queue.Reader.TryRead(out var item)) items.Add(item);
            Exception? batchFailure = null;
            try
            {
                using var tx = writer!.BeginTransaction();
                var batch = new Batch(writer, tx);
                foreach (var item in items) Apply(batch, item);
                tx.Commit();
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the writer goes on: the waiting callers learn of it, nobody hangs.
                batchFailure = ex;
            }
            foreach (var item in items)
            {
                if ((batchFailure ?? item.Failure) is { } failure) item.Done.TrySetException(failure);
                else item.Done.TrySetResult();
            }
        }
    }

    private static void Apply(Batch batch, WorkItem item)
    {
        Exec(batch.Connection, batch.Tx, "SAVEPOINT item");
        batch.Pending = new Dictionary<string, string?>();
        try
        {
            item.Work(batch);
            Exec(batch.Connection, batch.Tx, "RELEASE item");
            foreach (var (uid, doc) in batch.Pending) batch.Documents[uid] = doc;
        }
        catch (Exception ex)
        {
            // This item's change is undone; the others of the batch still commit.
            Exec(batch.Connection, batch.Tx, "ROLLBACK TO item; RELEASE item");
            item.Failure = ex;
        }
    }

    private Task Enqueue(Action<Batch> work)
    {
        var item = new WorkItem(work);
        if (!queue.Writer.TryWrite(item)) throw new InvalidOperationException("The store is closed.");
        return item.Done.Task;
    }

    public Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct) => Enqueue(b =>
        Exec(b.Connection, b.Tx, "INSERT INTO accounts(uid, refresh_hash, created) VALUES ($u, $h, $t)",
            ("$u", uid), ("$h", refreshHash), ("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))));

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

    public Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct) => Enqueue(b =>
    {
        if (!b.Documents.TryGetValue(uid, out var current))
        {
            using var read = Command(b.Connection, "SELECT doc FROM documents WHERE uid = $u", b.Tx, [("$u", uid)]);
            current = read.ExecuteScalar() as string;
        }
        var decided = change(current);
        if (!decided.Write) return;
        if (decided.Text is null)
            Exec(b.Connection, b.Tx, "DELETE FROM documents WHERE uid = $u", ("$u", uid));
        else
            Exec(b.Connection, b.Tx, "INSERT INTO documents(uid, doc) VALUES ($u, $d) ON CONFLICT(uid) DO UPDATE SET doc = excluded.doc",
                ("$u", uid), ("$d", decided.Text));
        b.Pending[uid] = decided.Text;
    });

    public Task AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, CancellationToken ct) => Enqueue(b =>
    {
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        foreach (var (name, parameters) in events)
        {
            Exec(b.Connection, b.Tx, "INSERT INTO events(uid, app_instance_id, name, params, received) VALUES ($u, $a, $n, $p, $t)",
                ("$u", uid), ("$a", appInstanceId), ("$n", name), ("$p", parameters), ("$t", now));
        }
    });

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (writerLoop is not null) await writerLoop.ConfigureAwait(false);
        if (writer is not null) await writer.DisposeAsync().ConfigureAwait(false);
    }
}

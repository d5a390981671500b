using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// One SQLite file in WAL mode: a write is on disk before it is acknowledged. Writes queue for one writer
/// connection, which commits all that are waiting in one transaction; a write that fails is undone alone.
/// The flush of the log to disk runs beside the writer: while one flush covers the batches committed so far,
/// the writer commits the next, and a batch's writes are acknowledged (and served from memory) once a flush has
/// covered it. Reads use their own pooled connections.
/// Checkpoints (copying the log back into the database file) run on a connection of their own, so the writer's
/// commits never wait for one.
/// </summary>
public sealed class SqliteDocumentStore : IDocumentStore
{
    private const int MaxBatch = 256;
    private readonly string connectionString;
    // Many request threads add to the queue at once: a lock-free queue, and the writer is woken only when it sleeps.
    private readonly System.Collections.Concurrent.ConcurrentQueue<WorkItem> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private int sleeping;
    private volatile bool closed;
    // Log frames between checkpoints: the log stays a few megabytes, as with SQLite's own automatic checkpoints.
    private const int CheckpointFrames = 1000;
    private readonly SemaphoreSlim checkpointDue = new(0);
    private int framesSinceCheckpoint;
    // Set when the log keeps growing (a passive checkpoint cannot catch up with a writer that never pauses):
    // the writer then checkpoints between two batches, and the log starts again from its beginning.
    private volatile bool writerCheckpoint;
    private volatile bool finished;
    private Task? checkpointLoop;
    private readonly int maxPages;
    private const int MaxCached = 20_000;
    // Documents as last committed, for the writer: a later batch builds on them even before they are on disk.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> committed = new(StringComparer.Ordinal);
    // Documents as last committed and flushed to disk, so a read or a change of a recent player needs no query.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> durable = new(StringComparer.Ordinal);
    // Committed batches waiting for the flush that makes them durable, and the log file it flushes.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(WorkItem[] Items, Dictionary<string, string?> Documents)> unflushed = new();
    private readonly SemaphoreSlim flushDue = new(0);
    private volatile bool writerDone;
    private FileStream? log;
    private Task? flushLoop;
    private SqliteConnection? writer;
    private Task? writerLoop;
    private SqliteEventStore? events;

    public SqliteDocumentStore(string file, int maxMegabytes = 0)
    {
        File = file;
        maxPages = maxMegabytes > 0 ? maxMegabytes * 256 : 0;
        connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string File { get; }

    public bool KeepsText => true;

    public string Name => "SQLite";

    /// <summary>One queued write: runs inside the batch's transaction; documents changed earlier in the batch are seen.</summary>
    private sealed class WorkItem(Action<Batch> work) : IThreadPoolWorkItem
    {
        public readonly Action<Batch> Work = work;
        // Completed from a pool work item of its own, so the waiting request goes on there, not on the writer.
        public readonly TaskCompletionSource Done = new();
        public Exception? Failure;
        private Exception? outcome;

        /// <summary>
        /// Tells the caller how the write went. The answer goes to the pool's shared queue: a continuation queued
        /// from a pool thread would wait in that thread's own queue while it blocks in the next commit or flush.
        /// </summary>
        public void Answer(Exception? failure)
        {
            outcome = failure;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            if (outcome is null) Done.TrySetResult();
            else Done.TrySetException(outcome);
        }
    }

    private sealed class Batch(SqliteConnection connection, SqliteTransaction tx, Statements statements)
    {
        public readonly SqliteConnection Connection = connection;
        public readonly SqliteTransaction Tx = tx;
        public readonly Statements Sql = statements;
        // Documents as the batch left them so far; a later item of the same user builds on them.
        public readonly Dictionary<string, string?> Documents = new();
        public readonly Dictionary<string, string?> Pending = new();
    }

    /// <summary>The writer's statements, prepared once and run again with new values.</summary>
    private sealed class Statements(SqliteConnection c) : IDisposable
    {
        public readonly SqliteCommand Savepoint = Make(c, "SAVEPOINT item");
        public readonly SqliteCommand Release = Make(c, "RELEASE item");
        public readonly SqliteCommand Select = Make(c, "SELECT doc FROM documents WHERE uid = $u", "$u");
        public readonly SqliteCommand Delete = Make(c, "DELETE FROM documents WHERE uid = $u", "$u");
        // Every write runs this one: prepared on the connection itself, so a document is bound from its string as
        // it is (SQLite makes the UTF-8) instead of through a managed copy and a reader per statement.
        private readonly SQLitePCL.sqlite3_stmt upsert = Prepare(c, "INSERT INTO documents(uid, doc) VALUES (?1, ?2) ON CONFLICT(uid) DO UPDATE SET doc = excluded.doc");

        private static SQLitePCL.sqlite3_stmt Prepare(SqliteConnection c, string sql)
        {
            int rc = SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, sql, out var stmt);
            SqliteException.ThrowExceptionForRC(rc, c.Handle);
            return stmt;
        }

        /// <summary>Stores a user's document, inside the transaction open on the connection.</summary>
        public void Put(string uid, string text)
        {
            try
            {
                SQLitePCL.raw.sqlite3_bind_text16(upsert, 1, uid);
                SQLitePCL.raw.sqlite3_bind_text16(upsert, 2, text);
                int rc = SQLitePCL.raw.sqlite3_step(upsert);
                if (rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, c.Handle);
            }
            finally
            {
                SQLitePCL.raw.sqlite3_reset(upsert);
            }
        }

        public void Dispose() => upsert.Dispose();

        private static SqliteCommand Make(SqliteConnection c, string sql, params string[] names)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, SqliteType.Text));
            return cmd;
        }

        public SqliteCommand In(SqliteCommand cmd, SqliteTransaction tx, params object?[] values)
        {
            cmd.Transaction = tx;
            for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
            return cmd;
        }
    }

    private Statements? statements;

    /// <summary>
    /// The store's files hold every player's record: the owner's alone whatever the folder's mode. SQLite gives
    /// the -wal and -shm files the mode of the database file, so that one is made (or narrowed) first.
    /// </summary>
    public static void MakePrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!System.IO.File.Exists(file))
        {
            using var created = new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner });
        }
        foreach (var path in new[] { file, file + "-wal", file + "-shm", file + "-journal" })
        {
            if (System.IO.File.Exists(path) && (System.IO.File.GetUnixFileMode(path) & ~owner) != 0) System.IO.File.SetUnixFileMode(path, owner);
        }
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        MakePrivate(File);
        events = new SqliteEventStore(Path.Combine(Path.GetDirectoryName(File)!, "analytics.sqlite"));
        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(ct).ConfigureAwait(false);
        Exec(writer, null, """
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=NORMAL;
            PRAGMA wal_autocheckpoint=0;
            PRAGMA journal_size_limit=67108864;
            PRAGMA max_page_count=$MAXPAGES;
            CREATE TABLE IF NOT EXISTS accounts(uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS documents(uid TEXT PRIMARY KEY, doc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS spent_refresh(hash TEXT PRIMARY KEY, uid TEXT NOT NULL, spent TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS spent_refresh_uid ON spent_refresh(uid);
            CREATE TABLE IF NOT EXISTS signup_counts(address TEXT NOT NULL, minute INTEGER NOT NULL, count INTEGER NOT NULL, PRIMARY KEY(address, minute));
            CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, uid TEXT NOT NULL, app_instance_id TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, received TEXT NOT NULL);
            """.Replace("$MAXPAGES", (maxPages > 0 ? maxPages : 1073741823).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        statements = new Statements(writer);
        // NORMAL leaves a commit's log unflushed (SQLite still flushes around checkpoints and when the log starts
        // again); the flush loop flushes it through this handle before any write of the batch is acknowledged.
        log = new FileStream(File + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        writerLoop = Task.Run(WriteLoop, CancellationToken.None);
        flushLoop = Task.Run(FlushLoop, CancellationToken.None);
        checkpointLoop = Task.Run(CheckpointLoop, CancellationToken.None);
    }

    /// <summary>
    /// Copies committed log frames into the database file while the writer goes on (a passive checkpoint never
    /// blocks it). Durability does not hang on this: a commit is synced in the log before it is acknowledged.
    /// </summary>
    private async Task CheckpointLoop()
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        Exec(connection, null, "PRAGMA synchronous=FULL;");
        while (true)
        {
            await checkpointDue.WaitAsync().ConfigureAwait(false);
            if (closed) return;
            Interlocked.Exchange(ref framesSinceCheckpoint, 0);
            try
            {
                using var cmd = Command(connection, "PRAGMA wal_checkpoint(PASSIVE);", null, []);
                using var result = cmd.ExecuteReader();
                if (result.Read() && result.GetInt64(1) > 4 * CheckpointFrames) writerCheckpoint = true;
            }
            catch (SqliteException)
            {
                // A full disk or a busy file: the frames stay in the log, and the next checkpoint copies them.
            }
        }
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
        while (true)
        {
            items.Clear();
            // Asleep first, then a last look: an item added in between either is seen here or wakes the writer.
            Interlocked.Exchange(ref sleeping, 1);
            while (items.Count < MaxBatch && queue.TryDequeue(out var item)) items.Add(item);
            if (items.Count == 0)
            {
                if (closed && queue.IsEmpty) return;
                await wake.WaitAsync().ConfigureAwait(false);
                continue;
            }
            Volatile.Write(ref sleeping, 0);
            while (items.Count < MaxBatch && queue.TryDequeue(out var item)) items.Add(item);
            if (writerCheckpoint) CatchUp();
            Exception? batchFailure = null;
            Dictionary<string, string?>? documents = null;
            try
            {
                // Items almost never fail, so they run without savepoints; if one does, the batch runs
                // again with a savepoint around each item, and only the failing item is undone.
                documents = RunBatch(items, savepoints: false) ?? RunBatch(items, savepoints: true);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the writer goes on: the waiting callers learn of it, nobody hangs.
                batchFailure = ex;
            }
            foreach (var item in items)
            {
                if ((batchFailure ?? item.Failure) is { } failure) item.Answer(failure);
            }
            if (documents is null) continue;
            unflushed.Enqueue(([.. items.Where(i => i.Failure is null)], documents));
            if (flushDue.CurrentCount == 0) flushDue.Release();
        }
    }

    /// <summary>
    /// Flushes the log to disk, then acknowledges every batch committed before the flush began: many batches,
    /// each of many writes, share one flush, and the writer need not wait for it.
    /// </summary>
    private async Task FlushLoop()
    {
        var batches = new List<(WorkItem[] Items, Dictionary<string, string?> Documents)>();
        while (true)
        {
            await flushDue.WaitAsync().ConfigureAwait(false);
            bool last = writerDone;
            batches.Clear();
            while (unflushed.TryDequeue(out var batch)) batches.Add(batch);
            if (batches.Count > 0)
            {
                Exception? failure = null;
                try
                {
                    log!.Flush(flushToDisk: true);
                }
                catch (Exception ex)
                {
                    // Committed, but not known to be on disk: not acknowledged as written.
                    failure = ex;
                }
                foreach (var (items, documents) in batches)
                {
                    if (failure is null)
                    {
                        if (durable.Count + documents.Count > MaxCached) durable.Clear();
                        foreach (var (uid, doc) in documents) durable[uid] = doc;
                    }
                    foreach (var item in items)
                    {
                        item.Answer(failure);
                    }
                }
            }
            if (last && unflushed.IsEmpty) return;
        }
    }

    private void CatchUp()
    {
        writerCheckpoint = false;
        try
        {
            Exec(writer!, null, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException)
        {
            // As in the background: the frames stay in the log for the next try.
        }
    }

    /// <summary>Runs and commits a batch, giving the documents it changed; null when an item failed without savepoints (nothing is kept then).</summary>
    private Dictionary<string, string?>? RunBatch(List<WorkItem> items, bool savepoints)
    {
        using var tx = writer!.BeginTransaction();
        var batch = new Batch(writer, tx, statements!);
        foreach (var item in items)
        {
            item.Failure = null;
            if (!savepoints)
            {
                try
                {
                    batch.Pending.Clear();
                    item.Work(batch);
                    foreach (var (uid, doc) in batch.Pending) batch.Documents[uid] = doc;
                }
                catch (Exception ex)
                {
                    if (InTransaction()) tx.Rollback();
                    // A full store fails every item alike; SQLite has undone the transaction itself.
                    if (ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL }) throw;
                    return null;
                }
                continue;
            }
            Apply(batch, item);
        }
        tx.Commit();
        if (Interlocked.Add(ref framesSinceCheckpoint, batch.Documents.Count + 1) >= CheckpointFrames && checkpointDue.CurrentCount == 0) checkpointDue.Release();
        // Committed: later batches build on it. This process is the file's only writer, so the copy stays true.
        if (committed.Count + batch.Documents.Count > MaxCached) committed.Clear();
        foreach (var (uid, doc) in batch.Documents) committed[uid] = doc;
        return batch.Documents;
    }

    /// <summary>Whether a transaction is still open: on some errors (a full disk) SQLite rolls it back by itself.</summary>
    private static bool InTransaction(SqliteConnection connection) => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

    private bool InTransaction() => InTransaction(writer!);

    private static void Apply(Batch batch, WorkItem item)
    {
        batch.Sql.In(batch.Sql.Savepoint, batch.Tx).ExecuteNonQuery();
        batch.Pending.Clear();
        try
        {
            item.Work(batch);
            batch.Sql.In(batch.Sql.Release, batch.Tx).ExecuteNonQuery();
            foreach (var (uid, doc) in batch.Pending) batch.Documents[uid] = doc;
        }
        catch (Exception ex) when (InTransaction(batch.Connection))
        {
            // This item's change is undone; the others of the batch still commit.
            Exec(batch.Connection, batch.Tx, "ROLLBACK TO item; RELEASE item");
            item.Failure = ex;
        }
    }

    private Task Enqueue(Action<Batch> work)
    {
        if (closed) throw new InvalidOperationException("The store is closed.");
        var item = new WorkItem(work);
        queue.Enqueue(item);
        if (Interlocked.Exchange(ref sleeping, 0) == 1) wake.Release();
        // Added as the store closed, after the writer's last look: nobody will run it.
        if (finished) FailLeftovers();
        return item.Done.Task;
    }

    public Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct) => Enqueue(b =>
        Exec(b.Connection, b.Tx, "INSERT INTO accounts(uid, refresh_hash, created) VALUES ($u, $h, $t)",
            ("$u", uid), ("$h", refreshHash), ("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))));

    public async Task<bool> AccountExistsAsync(string uid, CancellationToken ct) =>
        await Scalar("SELECT uid FROM accounts WHERE uid = $u", ct, ("$u", uid)).ConfigureAwait(false) is not null;

    private Task<T> Enqueue<T>(Func<Batch, T> work)
    {
        T result = default!;
        var done = Enqueue((Action<Batch>)(b => { result = work(b); }));
        return done.ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            return result;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string? Text(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteScalar() as string;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    public Task<(RefreshOutcome Outcome, string? Uid)> RotateRefreshAsync(string refreshHash, string newHash, CancellationToken ct) => Enqueue(b =>
    {
        if (Text(b.Connection, b.Tx, "SELECT uid FROM accounts WHERE refresh_hash = $h", ("$h", refreshHash)) is { } uid)
        {
            Exec(b.Connection, b.Tx, "UPDATE accounts SET refresh_hash = $n WHERE uid = $u", ("$n", newHash), ("$u", uid));
            Exec(b.Connection, b.Tx, "INSERT INTO spent_refresh(hash, uid, spent) VALUES ($h, $u, $t)", ("$h", refreshHash), ("$u", uid), ("$t", Now()));
            return (RefreshOutcome.Rotated, (string?)uid);
        }
        if (Text(b.Connection, b.Tx, "SELECT uid FROM spent_refresh WHERE hash = $h", ("$h", refreshHash)) is not { } owner) return (RefreshOutcome.Unknown, null);
        Revoke(b, owner);
        return (RefreshOutcome.Reused, owner);
    });

    private static void Revoke(Batch b, string uid)
    {
        // The current token joins the spent ones, so its holder learns the chain is revoked; the new value opens nothing.
        Exec(b.Connection, b.Tx, """
            INSERT OR IGNORE INTO spent_refresh(hash, uid, spent) SELECT refresh_hash, uid, $t FROM accounts WHERE uid = $u AND refresh_hash NOT LIKE 'revoked:%';
            UPDATE accounts SET refresh_hash = $r WHERE uid = $u AND refresh_hash NOT LIKE 'revoked:%';
            """, ("$u", uid), ("$t", Now()), ("$r", PostgresDocumentStore.RevokedMark()));
    }

    public Task RevokeRefreshAsync(string uid, CancellationToken ct) => Enqueue(b => Revoke(b, uid));

    public Task DeleteAccountAsync(string uid, CancellationToken ct) => Enqueue(b =>
    {
        Exec(b.Connection, b.Tx, """
            DELETE FROM documents WHERE uid = $u;
            DELETE FROM spent_refresh WHERE uid = $u;
            DELETE FROM accounts WHERE uid = $u;
            """, ("$u", uid));
        b.Pending[uid] = null;
    }).ContinueWith(t =>
    {
        t.GetAwaiter().GetResult();
        return events!.DeleteUserAsync(uid, ct);
    }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();

    public Task<bool> CountSignUpAsync(string address, int perAddress, int total, CancellationToken ct) => Enqueue(b =>
    {
        long minute = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60;
        long Count(string key)
        {
            using var cmd = Command(b.Connection, """
                INSERT INTO signup_counts(address, minute, count) VALUES ($a, $m, 1)
                ON CONFLICT(address, minute) DO UPDATE SET count = count + 1 RETURNING count
                """, b.Tx, [("$a", key), ("$m", minute)]);
            return (long)cmd.ExecuteScalar()!;
        }
        return Count(address) <= perAddress && Count("*") <= total;
    });

    public async Task<string?> ReadAsync(string uid, CancellationToken ct) =>
        durable.TryGetValue(uid, out var known) ? known : await Scalar("SELECT doc FROM documents WHERE uid = $u", ct, ("$u", uid)).ConfigureAwait(false);

    private async Task<string?> Scalar(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(connection, sql, null, args);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    public Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct)
    {
        // Worked out beforehand on the committed document, off the writer, so parsing and rewriting a large
        // document holds up nobody else's commit; kept only if nothing changed that document meanwhile.
        if (durable.TryGetValue(uid, out var seen))
        {
            var guess = change(seen);
            return Enqueue(b =>
            {
                bool unchanged = !b.Documents.ContainsKey(uid) && committed.TryGetValue(uid, out var now) && ReferenceEquals(now, seen);
                Store(b, uid, unchanged ? guess : change(Current(b, uid)));
            });
        }
        return Enqueue(b => Store(b, uid, change(Current(b, uid))));
    }

    private string? Current(Batch b, string uid) =>
        b.Documents.TryGetValue(uid, out var current) || committed.TryGetValue(uid, out current)
            ? current
            : b.Sql.In(b.Sql.Select, b.Tx, uid).ExecuteScalar() as string;

    private static void Store(Batch b, string uid, DocumentChange decided)
    {
        if (!decided.Write) return;
        if (decided.Text is null) b.Sql.In(b.Sql.Delete, b.Tx, uid).ExecuteNonQuery();
        else b.Sql.Put(uid, decided.Text);
        b.Pending[uid] = decided.Text;
    }

    public Task ReplaceAsync(string uid, string? text, CancellationToken ct) => Enqueue(b =>
    {
        if (text is null) b.Sql.In(b.Sql.Delete, b.Tx, uid).ExecuteNonQuery();
        else b.Sql.Put(uid, text);
        b.Pending[uid] = text;
    });

    public Task<bool> AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> list, int maxStored, CancellationToken ct) =>
        events!.AddAsync(uid, appInstanceId, list, maxStored, ct);

    public async Task PruneEventsAsync(DateTime before, CancellationToken ct)
    {
        await events!.PruneAsync(before, ct).ConfigureAwait(false);
        await Enqueue(b => Exec(b.Connection, b.Tx, "DELETE FROM spent_refresh WHERE spent < $t; DELETE FROM signup_counts WHERE minute < $m;",
            ("$t", before.ToString("O", CultureInfo.InvariantCulture)), ("$m", DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60 - 1))).ConfigureAwait(false);
    }

    private void FailLeftovers()
    {
        while (queue.TryDequeue(out var item)) item.Answer(new InvalidOperationException("The store is closed."));
    }

    public async ValueTask DisposeAsync()
    {
        closed = true;
        wake.Release();
        checkpointDue.Release();
        if (writerLoop is not null) await writerLoop.ConfigureAwait(false);
        writerDone = true;
        flushDue.Release();
        if (flushLoop is not null) await flushLoop.ConfigureAwait(false);
        finished = true;
        FailLeftovers();
        if (checkpointLoop is not null) await checkpointLoop.ConfigureAwait(false);
        if (log is not null) await log.DisposeAsync().ConfigureAwait(false);
        statements?.Dispose();
        if (writer is not null) await writer.DisposeAsync().ConfigureAwait(false);
        events?.Dispose();
    }
}

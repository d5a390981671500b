using Npgsql;
using NpgsqlTypes;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// PostgreSQL: each user's subtree is one row holding its compact JSON text, changed under a row lock in one
/// transaction, so several stateless server processes can share one database.
/// </summary>
public sealed class PostgresDocumentStore(string connectionString) : IDocumentStore
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(Tuned(connectionString));

    /// <summary>The same few statements run all the time: let the driver prepare them, unless the deployment chose otherwise.</summary>
    private static string Tuned(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 16;
        // Past a few connections per core the database only switches between them.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = Math.Max(16, 4 * Environment.ProcessorCount);
        // The server keeps no session state on a connection (no temporary tables, locks or listeners held past a
        // statement), so resetting one each time it goes back to the pool is only a statement more per write.
        if (!connectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    // Reads give compact text: what this server wrote, or what a jsonb column of earlier versions held, made compact.
    public bool KeepsText => true;

    // The column's type: text, or jsonb where an earlier version made the table and this role may not change it.
    private NpgsqlDbType docType = NpgsqlDbType.Text;

    public string Name => "PostgreSQL";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("""
            CREATE TABLE IF NOT EXISTS accounts(uid text PRIMARY KEY, refresh_hash text NOT NULL UNIQUE, created timestamptz NOT NULL DEFAULT now());
            CREATE TABLE IF NOT EXISTS documents(uid text PRIMARY KEY, doc text NOT NULL);
            CREATE TABLE IF NOT EXISTS events(id bigserial PRIMARY KEY, uid text NOT NULL, app_instance_id text NOT NULL,
                name text NOT NULL, params jsonb NOT NULL, received timestamptz NOT NULL DEFAULT now());
            CREATE INDEX IF NOT EXISTS events_uid ON events(uid);
            CREATE TABLE IF NOT EXISTS spent_refresh(hash text PRIMARY KEY, uid text NOT NULL, spent timestamptz NOT NULL DEFAULT now());
            CREATE INDEX IF NOT EXISTS spent_refresh_uid ON spent_refresh(uid);
            CREATE TABLE IF NOT EXISTS signup_counts(address text NOT NULL, minute bigint NOT NULL, count integer NOT NULL, PRIMARY KEY(address, minute));
            CREATE INDEX IF NOT EXISTS events_received ON events(received);
            """);
        try
        {
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation)
        {
            // Two processes creating the tables at once: the other one won, and the tables are there.
        }
        await StoreTextAsync(ct).ConfigureAwait(false);
        await CompressFastAsync(ct).ConfigureAwait(false);
        (changeAll, replaceAll) = Together(docType == NpgsqlDbType.Jsonb ? "jsonb" : "text");
        committers = [.. Enumerable.Range(0, Committers).Select(_ => Task.Run(CommitLoop, CancellationToken.None))];
    }

    /// <summary>
    /// Documents were jsonb once: PostgreSQL parsed each write into its own form (every number a numeric) and printed
    /// it back on each read, most of a write's time in the database. The column becomes text holding the same JSON
    /// (jsonb's print of it: equal as JSON, made compact when read); a role that does not own the table keeps jsonb.
    /// Earlier servers still running go on working against the text column: their jsonb values are stored as their text.
    /// </summary>
    private async Task StoreTextAsync(CancellationToken ct)
    {
        const string type = "SELECT atttypid = 'jsonb'::regtype FROM pg_attribute WHERE attrelid = 'documents'::regclass AND attname = 'doc'";
        await using (var check = source.CreateCommand(type))
        {
            if (await check.ExecuteScalarAsync(ct).ConfigureAwait(false) is not true) return;
        }
        // Checked again under the lock: another server starting at the same time may have changed it already.
        await using var alter = source.CreateCommand($"""
            DO $$ BEGIN
                LOCK TABLE documents IN ACCESS EXCLUSIVE MODE;
                IF ({type}) THEN ALTER TABLE documents ALTER COLUMN doc TYPE text USING doc::text; END IF;
            END $$
            """);
        try
        {
            await alter.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.InsufficientPrivilege)
        {
            docType = NpgsqlDbType.Jsonb;
        }
    }

    /// <summary>Text the jsonb column gave ({"a": 1, "b": [1, 2]}) made compact; what this server writes is compact already.</summary>
    private static string Compacted(string text) =>
        text.Contains(": ", StringComparison.Ordinal) || text.Contains(", ", StringComparison.Ordinal) ? Body.Compact(text) : text;

    /// <summary>
    /// A document past 2 kB is compressed on each write: lz4 does that several times faster than
    /// the default. Rows written before keep their compression and read as ever; a server without lz4 keeps the default.
    /// </summary>
    private async Task CompressFastAsync(CancellationToken ct)
    {
        await using var check = source.CreateCommand("SELECT attcompression = 'l' FROM pg_attribute WHERE attrelid = 'documents'::regclass AND attname = 'doc'");
        if (await check.ExecuteScalarAsync(ct).ConfigureAwait(false) is true) return;
        try
        {
            await using var alter = source.CreateCommand("ALTER TABLE documents ALTER COLUMN doc SET COMPRESSION lz4");
            await alter.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.FeatureNotSupported or PostgresErrorCodes.InvalidParameterValue
            or PostgresErrorCodes.SyntaxError or PostgresErrorCodes.InsufficientPrivilege)
        {
            // Built without lz4, a version before 14, or a role that does not own the table: the default compression stays.
        }
    }

    public async Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("INSERT INTO accounts(uid, refresh_hash) VALUES ($1, $2)");
        cmd.Parameters.AddWithValue(uid);
        cmd.Parameters.AddWithValue(refreshHash);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> AccountExistsAsync(string uid, CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("SELECT 1 FROM accounts WHERE uid = $1");
        cmd.Parameters.AddWithValue(uid);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
    }

    public async Task<(RefreshOutcome Outcome, string? Uid)> RotateRefreshAsync(string refreshHash, string newHash, CancellationToken ct)
    {
        // The swap and the record of the spent token in one statement: two refreshes racing with one token cannot both win.
        await using (var rotate = source.CreateCommand("""
            WITH old AS (UPDATE accounts SET refresh_hash = $2 WHERE refresh_hash = $1 RETURNING uid),
                 spent AS (INSERT INTO spent_refresh(hash, uid) SELECT $1, uid FROM old)
            SELECT uid FROM old
            """))
        {
            rotate.Parameters.AddWithValue(refreshHash);
            rotate.Parameters.AddWithValue(newHash);
            if (await rotate.ExecuteScalarAsync(ct).ConfigureAwait(false) is string uid) return (RefreshOutcome.Rotated, uid);
        }
        await using var find = source.CreateCommand("SELECT uid FROM spent_refresh WHERE hash = $1");
        find.Parameters.AddWithValue(refreshHash);
        if (await find.ExecuteScalarAsync(ct).ConfigureAwait(false) is not string owner) return (RefreshOutcome.Unknown, null);
        await RevokeRefreshAsync(owner, ct).ConfigureAwait(false);
        return (RefreshOutcome.Reused, owner);
    }

    public async Task RevokeRefreshAsync(string uid, CancellationToken ct)
    {
        // The current token joins the spent ones, so its holder learns the chain is revoked; the new value opens nothing.
        await using var cmd = source.CreateCommand("""
            WITH cur AS (SELECT refresh_hash FROM accounts WHERE uid = $1 AND refresh_hash NOT LIKE 'revoked:%'),
                 spent AS (INSERT INTO spent_refresh(hash, uid) SELECT refresh_hash, $1 FROM cur ON CONFLICT DO NOTHING)
            UPDATE accounts SET refresh_hash = $2 WHERE uid = $1 AND refresh_hash NOT LIKE 'revoked:%'
            """);
        cmd.Parameters.AddWithValue(uid);
        cmd.Parameters.AddWithValue(RevokedMark());
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    internal static string RevokedMark() => "revoked:" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public async Task DeleteAccountAsync(string uid, CancellationToken ct)
    {
        seen.TryRemove(uid, out _);
        await using var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(connection, tx);
        foreach (var sql in new[] { "DELETE FROM documents WHERE uid = $1", "DELETE FROM events WHERE uid = $1", "DELETE FROM spent_refresh WHERE uid = $1", "DELETE FROM accounts WHERE uid = $1" })
        {
            var cmd = new NpgsqlBatchCommand(sql);
            cmd.Parameters.AddWithValue(uid);
            batch.BatchCommands.Add(cmd);
        }
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> CountSignUpAsync(string address, int perAddress, int total, CancellationToken ct)
    {
        long minute = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60;
        async Task<int> Count(string key)
        {
            await using var cmd = source.CreateCommand("""
                INSERT INTO signup_counts(address, minute, count) VALUES ($1, $2, 1)
                ON CONFLICT (address, minute) DO UPDATE SET count = signup_counts.count + 1 RETURNING count
                """);
            cmd.Parameters.AddWithValue(key);
            cmd.Parameters.AddWithValue(minute);
            return (int)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }
        return await Count(address).ConfigureAwait(false) <= perAddress && await Count("*").ConfigureAwait(false) <= total;
    }

    public async Task<string?> ReadAsync(string uid, CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("SELECT doc::text FROM documents WHERE uid = $1");
        cmd.Parameters.AddWithValue(uid);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is string text ? Compacted(text) : null;
    }

    public async Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct)
    {
        // The document this process last saw is tried first: a write that holds only if the row is still the
        // version seen (its xmin). Another process's change in between makes it write nothing, and the locked path runs.
        if (seen.TryGetValue(uid, out var known))
        {
            var guess = change(known.Text);
            // A decision to write nothing (a stale tag, say) is only taken on what the database holds.
            if (guess.Write && (known.Version is not null || guess.Text is not null)
                && await CommitAsync(new Write(uid, guess.Text, Conditional: true, known.Version)).ConfigureAwait(false))
                return;
        }
        await LockedUpdateAsync(uid, change, ct).ConfigureAwait(false);
    }

    private const int MaxSeen = 20_000;
    // Per user, the text this process last wrote or read under lock, and the row version (xmin) holding it; no version: no row.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string? Text, uint? Version)> seen = new(StringComparer.Ordinal);

    private void Remember(string uid, string? text, uint? version)
    {
        if (seen.Count >= MaxSeen) seen.Clear();
        seen[uid] = (text, version);
    }

    /// <summary>One user's write waiting for the group commit; Known is the row version it needs (Conditional), null for no row.</summary>
    private sealed record Write(string Uid, string? Text, bool Conditional, uint? Known)
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // Several users' writes go in one round trip and one transaction, so one commit (and one flush of the log)
    // serves them all; a few batches are in flight at once, so the next one gathers while one commits. The log's
    // flush, not the statements, takes most of a batch's time: fewer, larger batches did better than 8 smaller ones.
    private const int MaxBatch = 64;
    private const int Committers = 4;
    private readonly System.Threading.Channels.Channel<Write> pending = System.Threading.Channels.Channel.CreateUnbounded<Write>(
        new System.Threading.Channels.UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    private Task[] committers = [];

    /// <summary>Whether the write was made (a conditional one finds the row changed otherwise); true only once committed.</summary>
    private Task<bool> CommitAsync(Write write)
    {
        if (!pending.Writer.TryWrite(write)) throw new InvalidOperationException("The store is closed.");
        return write.Done.Task;
    }

    private async Task CommitLoop()
    {
        var items = new List<Write>(MaxBatch);
        var reader = pending.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            items.Clear();
            while (items.Count < MaxBatch && reader.TryRead(out var write)) items.Add(write);
            if (items.Count == 0) continue;
            // Rows taken in the order of their keys, in every process alike, so two batches seldom wait on each other
            // in a cycle; when they do, PostgreSQL fails one, and its writes are tried again one by one.
            // A stable sort: a user's two writes keep their order.
            if (items.Count > 1)
            {
                var sorted = items.OrderBy(w => w.Uid, StringComparer.Ordinal).ToList();
                items.Clear();
                items.AddRange(sorted);
            }
            try
            {
                var written = await RunBatchAsync(items).ConfigureAwait(false);
                for (int i = 0; i < items.Count; i++) items[i].Done.TrySetResult(written[i]);
            }
            catch (Exception) when (items.Count > 1)
            {
                // Nothing of the batch was kept: each write is tried alone, so one that fails fails by itself.
                foreach (var item in items)
                {
                    try
                    {
                        item.Done.TrySetResult((await RunBatchAsync([item]).ConfigureAwait(false))[0]);
                    }
                    catch (Exception ex)
                    {
                        item.Done.TrySetException(ex);
                    }
                }
            }
            catch (Exception ex)
            {
                items[0].Done.TrySetException(ex);
            }
        }
    }

    /// <summary>
    /// The writes as one pipelined batch, which PostgreSQL runs as one transaction: it is committed (and the log
    /// flushed) before the last answer arrives, and only then are the writes reported.
    /// </summary>
    private async Task<bool[]> RunBatchAsync(List<Write> items)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(connection);
        // The usual writes, a change of a row this process saw last and a whole replacement, go for all users in one
        // statement over arrays each; the rest (a new row, a removal, a second write of a user) one statement each.
        var change = new List<int>();
        var replace = new List<int>();
        var users = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            // A user's second write goes alone, after the statements over arrays, as it must follow the first.
            if (!users.Add(items[i].Uid)) continue;
            if (items[i] is { Conditional: true, Known: not null, Text: not null }) change.Add(i);
            else if (items[i] is { Conditional: false, Text: not null }) replace.Add(i);
        }
        if (change.Count < 2) change.Clear();
        if (replace.Count < 2) replace.Clear();
        var arrayType = NpgsqlDbType.Array | docType;
        if (change.Count > 0)
        {
            var cmd = new NpgsqlBatchCommand(changeAll);
            cmd.Parameters.Add(new NpgsqlParameter { Value = change.Select(i => items[i].Uid).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = change.Select(i => items[i].Text).ToArray(), NpgsqlDbType = arrayType });
            cmd.Parameters.Add(new NpgsqlParameter { Value = change.Select(i => items[i].Known!.Value).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Xid });
            batch.BatchCommands.Add(cmd);
        }
        if (replace.Count > 0)
        {
            var cmd = new NpgsqlBatchCommand(replaceAll);
            cmd.Parameters.Add(new NpgsqlParameter { Value = replace.Select(i => items[i].Uid).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = replace.Select(i => items[i].Text).ToArray(), NpgsqlDbType = arrayType });
            batch.BatchCommands.Add(cmd);
        }
        var grouped = new HashSet<int>(change.Concat(replace));
        var alone = new List<int>();
        for (int i = 0; i < items.Count; i++)
        {
            if (grouped.Contains(i)) continue;
            alone.Add(i);
            var item = items[i];
            var cmd = new NpgsqlBatchCommand((item.Conditional, item.Known, item.Text) switch
            {
                (true, null, _) => "INSERT INTO documents(uid, doc) VALUES ($1, $2) ON CONFLICT DO NOTHING RETURNING xmin",
                (true, _, null) => "DELETE FROM documents WHERE uid = $1 AND xmin = $2 RETURNING xmin",
                (true, _, _) => "UPDATE documents SET doc = $2 WHERE uid = $1 AND xmin = $3 RETURNING xmin",
                (false, _, null) => "DELETE FROM documents WHERE uid = $1 RETURNING xmin",
                (false, _, _) => "INSERT INTO documents(uid, doc) VALUES ($1, $2) ON CONFLICT (uid) DO UPDATE SET doc = excluded.doc RETURNING xmin",
            });
            cmd.Parameters.AddWithValue(item.Uid);
            if (item.Text is not null) cmd.Parameters.Add(new NpgsqlParameter { Value = item.Text, NpgsqlDbType = docType });
            if (item.Conditional && item.Known is { } version) cmd.Parameters.Add(new NpgsqlParameter<uint> { TypedValue = version, NpgsqlDbType = NpgsqlDbType.Xid });
            batch.BatchCommands.Add(cmd);
        }
        var written = new bool[items.Count];
        var versions = new uint?[items.Count];
        await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            bool first = true;
            foreach (var group in new[] { change, replace })
            {
                if (group.Count == 0) continue;
                if (!first) await reader.NextResultAsync().ConfigureAwait(false);
                first = false;
                var rows = new Dictionary<string, uint>(StringComparer.Ordinal);
                while (await reader.ReadAsync().ConfigureAwait(false)) rows[reader.GetString(0)] = reader.GetFieldValue<uint>(1);
                foreach (var i in group)
                {
                    if (rows.TryGetValue(items[i].Uid, out var version)) (written[i], versions[i]) = (true, version);
                }
            }
            foreach (var i in alone)
            {
                if (!first) await reader.NextResultAsync().ConfigureAwait(false);
                first = false;
                if (await reader.ReadAsync().ConfigureAwait(false))
                {
                    written[i] = true;
                    if (items[i].Text is not null) versions[i] = reader.GetFieldValue<uint>(0);
                }
                else
                {
                    written[i] = !items[i].Conditional;
                }
            }
            // Read to the end: the transaction's commit, or its failure, comes last.
            while (await reader.NextResultAsync().ConfigureAwait(false)) { }
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (written[i]) Remember(items[i].Uid, items[i].Text, versions[i]);
        }
        return written;
    }

    // The statements over arrays, for the column's type.
    private string changeAll = "", replaceAll = "";

    private static (string Change, string Replace) Together(string type) => ($"""
        UPDATE documents AS d SET doc = v.doc FROM unnest($1::text[], $2::{type}[], $3::xid[]) AS v(uid, doc, seen)
        WHERE d.uid = v.uid AND d.xmin = v.seen RETURNING d.uid, d.xmin
        """, $"""
        INSERT INTO documents AS d (uid, doc) SELECT * FROM unnest($1::text[], $2::{type}[])
        ON CONFLICT (uid) DO UPDATE SET doc = excluded.doc RETURNING d.uid, d.xmin
        """);

    private async Task LockedUpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var current = await Locked(connection, tx, uid, ct).ConfigureAwait(false);
        if (current is null)
        {
            // No row to lock yet: make a placeholder so a second writer waits on it instead of racing to insert.
            await using (var insert = new NpgsqlCommand("INSERT INTO documents(uid, doc) VALUES ($1, 'null') ON CONFLICT DO NOTHING", connection, tx))
            {
                insert.Parameters.AddWithValue(uid);
                await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            current = await Locked(connection, tx, uid, ct).ConfigureAwait(false);
        }
        var before = current?.Text == "null" ? null : current?.Text is { } stored ? Compacted(stored) : null;
        var decided = change(before);
        uint? version = current?.Version;
        if (decided.Write)
        {
            await using var write = decided.Text is null
                ? new NpgsqlCommand("DELETE FROM documents WHERE uid = $1", connection, tx)
                : new NpgsqlCommand("UPDATE documents SET doc = $2 WHERE uid = $1 RETURNING xmin", connection, tx);
            write.Parameters.AddWithValue(uid);
            version = null;
            if (decided.Text is null) await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            else
            {
                write.Parameters.Add(new NpgsqlParameter { Value = decided.Text, NpgsqlDbType = docType });
                version = (uint)(await write.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            }
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Remember(uid, decided.Write ? decided.Text : before, version);
    }

    public async Task ReplaceAsync(string uid, string? text, CancellationToken ct) =>
        await CommitAsync(new Write(uid, text, Conditional: false, null)).ConfigureAwait(false);

    private static async Task<(string Text, uint Version)?> Locked(NpgsqlConnection connection, NpgsqlTransaction tx, string uid, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT doc::text, xmin FROM documents WHERE uid = $1 FOR UPDATE", connection, tx);
        cmd.Parameters.AddWithValue(uid);
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? (reader.GetString(0), reader.GetFieldValue<uint>(1)) : null;
    }

    public async Task<bool> AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, int maxStored, CancellationToken ct)
    {
        await using (var count = source.CreateCommand("SELECT count(*) FROM events WHERE uid = $1"))
        {
            count.Parameters.AddWithValue(uid);
            if ((long)(await count.ExecuteScalarAsync(ct).ConfigureAwait(false))! + events.Count > maxStored) return false;
        }
        await using var batch = source.CreateBatch();
        foreach (var (name, parameters) in events)
        {
            var cmd = new NpgsqlBatchCommand("INSERT INTO events(uid, app_instance_id, name, params) VALUES ($1, $2, $3, $4)");
            cmd.Parameters.AddWithValue(uid);
            cmd.Parameters.AddWithValue(appInstanceId);
            cmd.Parameters.AddWithValue(name);
            cmd.Parameters.Add(new NpgsqlParameter { Value = parameters, NpgsqlDbType = NpgsqlDbType.Jsonb });
            batch.BatchCommands.Add(cmd);
        }
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task PruneEventsAsync(DateTime before, CancellationToken ct)
    {
        await using var batch = source.CreateBatch();
        foreach (var sql in new[] { "DELETE FROM events WHERE received < $1", "DELETE FROM spent_refresh WHERE spent < $1" })
        {
            var cmd = new NpgsqlBatchCommand(sql);
            cmd.Parameters.AddWithValue(before);
            batch.BatchCommands.Add(cmd);
        }
        var counts = new NpgsqlBatchCommand("DELETE FROM signup_counts WHERE minute < $1");
        counts.Parameters.AddWithValue(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60 - 1);
        batch.BatchCommands.Add(counts);
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await Task.WhenAll(committers).ConfigureAwait(false);
        await source.DisposeAsync().ConfigureAwait(false);
    }
}

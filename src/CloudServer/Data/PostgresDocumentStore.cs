using Npgsql;
using NpgsqlTypes;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// PostgreSQL: each user's subtree is one jsonb row, changed under a row lock in one transaction,
/// so several stateless server processes can share one database.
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
        return builder.ConnectionString;
    }

    public bool KeepsText => false;

    public string Name => "PostgreSQL";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("""
            CREATE TABLE IF NOT EXISTS accounts(uid text PRIMARY KEY, refresh_hash text NOT NULL UNIQUE, created timestamptz NOT NULL DEFAULT now());
            CREATE TABLE IF NOT EXISTS documents(uid text PRIMARY KEY, doc jsonb NOT NULL);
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
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    public async Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct)
    {
        // The document this process last saw is tried first: one statement that writes only if it is still what the
        // database holds. Another process's change in between makes it write nothing, and the locked path runs.
        if (seen.TryGetValue(uid, out var known))
        {
            var guess = change(known);
            // A decision to write nothing (a stale tag, say) is only taken on what the database holds.
            if (guess.Write && (known is not null || guess.Text is not null))
            {
                await using var cmd = (known, guess.Text) switch
                {
                    (null, _) => source.CreateCommand("INSERT INTO documents(uid, doc) SELECT $1, $2 WHERE $3::jsonb IS NULL ON CONFLICT DO NOTHING"),
                    (_, null) => source.CreateCommand("DELETE FROM documents WHERE uid = $1 AND doc = $3 AND $2::jsonb IS NULL"),
                    _ => source.CreateCommand("UPDATE documents SET doc = $2 WHERE uid = $1 AND doc = $3"),
                };
                cmd.Parameters.AddWithValue(uid);
                cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)guess.Text ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Jsonb });
                cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)known ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Jsonb });
                if (await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1)
                {
                    Remember(uid, guess.Text);
                    return;
                }
            }
        }
        await LockedUpdateAsync(uid, change, ct).ConfigureAwait(false);
    }

    private const int MaxSeen = 20_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> seen = new(StringComparer.Ordinal);

    private void Remember(string uid, string? text)
    {
        if (seen.Count >= MaxSeen) seen.Clear();
        seen[uid] = text;
    }

    private async Task LockedUpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var current = await Locked(connection, tx, uid, ct).ConfigureAwait(false);
        if (current is null)
        {
            // No row to lock yet: make a placeholder so a second writer waits on it instead of racing to insert.
            await using (var insert = new NpgsqlCommand("INSERT INTO documents(uid, doc) VALUES ($1, 'null'::jsonb) ON CONFLICT DO NOTHING", connection, tx))
            {
                insert.Parameters.AddWithValue(uid);
                await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            current = await Locked(connection, tx, uid, ct).ConfigureAwait(false);
        }
        var before = current == "null" ? null : current;
        var decided = change(before);
        if (decided.Write)
        {
            await using var write = decided.Text is null
                ? new NpgsqlCommand("DELETE FROM documents WHERE uid = $1", connection, tx)
                : new NpgsqlCommand("UPDATE documents SET doc = $2 WHERE uid = $1", connection, tx);
            write.Parameters.AddWithValue(uid);
            if (decided.Text is not null) write.Parameters.Add(new NpgsqlParameter { Value = decided.Text, NpgsqlDbType = NpgsqlDbType.Jsonb });
            await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Remember(uid, decided.Write ? decided.Text : before);
    }

    public async Task ReplaceAsync(string uid, string? text, CancellationToken ct)
    {
        // One statement, so one round trip and its own transaction.
        await using var cmd = text is null
            ? source.CreateCommand("DELETE FROM documents WHERE uid = $1")
            : source.CreateCommand("INSERT INTO documents(uid, doc) VALUES ($1, $2) ON CONFLICT (uid) DO UPDATE SET doc = excluded.doc");
        cmd.Parameters.AddWithValue(uid);
        if (text is not null) cmd.Parameters.Add(new NpgsqlParameter { Value = text, NpgsqlDbType = NpgsqlDbType.Jsonb });
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        Remember(uid, text);
    }

    private static async Task<string?> Locked(NpgsqlConnection connection, NpgsqlTransaction tx, string uid, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT doc::text FROM documents WHERE uid = $1 FOR UPDATE", connection, tx);
        cmd.Parameters.AddWithValue(uid);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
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

    public ValueTask DisposeAsync() => source.DisposeAsync();
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// Analytics events in a file of their own beside the progress store, with their own connection: a flood of
/// events neither waits in the progress writer's queue nor grows the players' file.
/// </summary>
public sealed class SqliteEventStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SemaphoreSlim gate = new(1, 1);

    public SqliteEventStore(string file)
    {
        SqliteDocumentStore.MakePrivate(file);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        // An event lost to a power cut is no loss to a player: no flush per batch.
        cmd.CommandText = """
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=NORMAL;
            CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, uid TEXT NOT NULL, app_instance_id TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, received TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_uid ON events(uid);
            CREATE INDEX IF NOT EXISTS events_received ON events(received);
            """;
        cmd.ExecuteNonQuery();
    }

    public static string Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    public async Task<bool> AddAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, int maxStored, CancellationToken ct)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var tx = connection.BeginTransaction();
            using (var count = connection.CreateCommand())
            {
                count.Transaction = tx;
                count.CommandText = "SELECT count(*) FROM events WHERE uid = $u";
                count.Parameters.AddWithValue("$u", uid);
                if ((long)count.ExecuteScalar()! + events.Count > maxStored) return false;
            }
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO events(uid, app_instance_id, name, params, received) VALUES ($u, $a, $n, $p, $t)";
            insert.Parameters.AddWithValue("$u", uid);
            insert.Parameters.AddWithValue("$a", appInstanceId);
            var n = insert.Parameters.Add("$n", SqliteType.Text);
            var p = insert.Parameters.Add("$p", SqliteType.Text);
            insert.Parameters.AddWithValue("$t", Stamp(DateTime.UtcNow));
            foreach (var (name, parameters) in events)
            {
                n.Value = name;
                p.Value = parameters;
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
        finally
        {
            gate.Release();
        }
    }

    public Task PruneAsync(DateTime before, CancellationToken ct) =>
        DeleteAsync("DELETE FROM events WHERE received < $t", "$t", Stamp(before), ct);

    public Task DeleteUserAsync(string uid, CancellationToken ct) =>
        DeleteAsync("DELETE FROM events WHERE uid = $u", "$u", uid, ct);

    /// <summary>Runs one DELETE with its one parameter, in turn with the other writers of the connection.</summary>
    private async Task DeleteAsync(string sql, string name, object value, CancellationToken ct)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue(name, value);
            cmd.ExecuteNonQuery();
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose()
    {
        connection.Dispose();
        gate.Dispose();
    }
}

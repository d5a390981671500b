using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brainrow.CloudServer.Reports;

/// <summary>One player's report of a question, as stored: who sent it, which question of which bank, in which language, why, and when.</summary>
public sealed record StoredReport(string Uid, string Id, string Key, string Bank, string Language, string Reason, string Note, string Reported, string Received);

/// <summary>The reading of the reports table that both stores share: the same columns, in the same order.</summary>
internal static class ReportRows
{
    public const string SelectAll = "SELECT uid, id, qkey, bank, language, reason, note, reported, received FROM reports ORDER BY received, uid, id";

    /// <summary>Every report <paramref name="cmd"/> (a <see cref="SelectAll"/>) finds.</summary>
    public static async Task<List<StoredReport>> ReadAllAsync(DbCommand cmd, CancellationToken ct)
    {
        var list = new List<StoredReport>();
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new StoredReport(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8)));
        }
        return list;
    }
}

/// <summary>The reports table: a report is kept once per user and id, so a resend after a lost answer changes nothing.</summary>
public interface IReportStore
{
    Task InitializeAsync(CancellationToken ct);
    /// <summary>Stores the report; false when the user's report with that id is stored already.</summary>
    Task<bool> AddAsync(StoredReport report, CancellationToken ct);
    Task<List<StoredReport>> ListAsync(CancellationToken ct);
}

/// <summary>The reports in their own table of the server's SQLite file, over connections of their own.</summary>
public sealed class SqliteReportStore(string file) : IReportStore
{
    private readonly string connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS reports(uid TEXT NOT NULL, id TEXT NOT NULL, qkey TEXT NOT NULL, bank TEXT NOT NULL,
                language TEXT NOT NULL, reason TEXT NOT NULL, note TEXT NOT NULL, reported TEXT NOT NULL, received TEXT NOT NULL,
                PRIMARY KEY(uid, id));
            CREATE INDEX IF NOT EXISTS reports_by_question ON reports(qkey);
            """;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> AddAsync(StoredReport r, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO reports VALUES ($u, $i, $k, $b, $l, $r, $n, $t, $v)";
        cmd.Parameters.AddWithValue("$u", r.Uid);
        cmd.Parameters.AddWithValue("$i", r.Id);
        cmd.Parameters.AddWithValue("$k", r.Key);
        cmd.Parameters.AddWithValue("$b", r.Bank);
        cmd.Parameters.AddWithValue("$l", r.Language);
        cmd.Parameters.AddWithValue("$r", r.Reason);
        cmd.Parameters.AddWithValue("$n", r.Note);
        cmd.Parameters.AddWithValue("$t", r.Reported);
        cmd.Parameters.AddWithValue("$v", r.Received);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    public async Task<List<StoredReport>> ListAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = ReportRows.SelectAll;
        return await ReportRows.ReadAllAsync(cmd, ct).ConfigureAwait(false);
    }
}

/// <summary>The reports in their own table of the PostgreSQL database the documents live in.</summary>
public sealed class PostgresReportStore(string connectionString) : IReportStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("""
            CREATE TABLE IF NOT EXISTS reports(uid text NOT NULL, id text NOT NULL, qkey text NOT NULL, bank text NOT NULL,
                language text NOT NULL, reason text NOT NULL, note text NOT NULL, reported text NOT NULL, received text NOT NULL,
                PRIMARY KEY(uid, id));
            CREATE INDEX IF NOT EXISTS reports_by_question ON reports(qkey);
            """);
        try
        {
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation)
        {
            // Another process made the table at the same moment.
        }
    }

    public async Task<bool> AddAsync(StoredReport r, CancellationToken ct)
    {
        await using var cmd = source.CreateCommand("INSERT INTO reports VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) ON CONFLICT DO NOTHING");
        foreach (var value in new[] { r.Uid, r.Id, r.Key, r.Bank, r.Language, r.Reason, r.Note, r.Reported, r.Received }) cmd.Parameters.AddWithValue(value);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    public async Task<List<StoredReport>> ListAsync(CancellationToken ct)
    {
        await using var cmd = source.CreateCommand(ReportRows.SelectAll);
        return await ReportRows.ReadAllAsync(cmd, ct).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}

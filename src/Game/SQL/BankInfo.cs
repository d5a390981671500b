using SQLite;

namespace Brainrow.Game.SQL;

/// <summary>
/// Which bank a file holds, from its <c>bank_info</c> table: <see cref="Version"/> is a fingerprint of
/// the questions, <see cref="Built"/> the UTC time the builder wrote it (round-trip format, so
/// ordinal order is time order). A file without the table, such as a working copy made before
/// banks carried it, has no info.
/// </summary>
public sealed record BankInfo(string Version, string Built)
{
    public const string Table = "bank_info";

    public static string CreateStatement => $"create table {Table} (name TEXT PRIMARY KEY, value TEXT)";

    /// <summary>The info of an open bank, or null when it carries none.</summary>
    public static BankInfo? Read(SQLiteConnection connection)
    {
        if (connection.GetTableInfo(Table).Count == 0) return null;
        var values = connection.Query<Entry>($"select name, value from {Table}").ToDictionary(e => e.name ?? "", e => e.value ?? "");
        return values.TryGetValue("version", out var version) && values.TryGetValue("built", out var built) && version.Length > 0
            ? new BankInfo(version, built)
            : null;
    }

    public void Write(SQLiteConnection connection)
    {
        connection.Execute($"insert or replace into {Table} (name, value) values ('version', ?)", Version);
        connection.Execute($"insert or replace into {Table} (name, value) values ('built', ?)", Built);
    }

    /// <summary>
    /// True when this packaged bank should replace the questions of a working copy made from
    /// <paramref name="working"/>: another bank, not built earlier. A copy without info predates
    /// every bank that carries one.
    /// </summary>
    public bool IsNewerThan(BankInfo? working) =>
        working is null || (Version != working.Version && string.CompareOrdinal(Built, working.Built) >= 0);

    private sealed class Entry
    {
        public string? name { get; set; }
        public string? value { get; set; }
    }
}

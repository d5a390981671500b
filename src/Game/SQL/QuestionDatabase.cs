using SQLite;

namespace Brainrow.Game.SQL;

/// <summary>The checks that tell a question database from a damaged or foreign file, and the files around it.</summary>
internal static class QuestionDatabase
{
    public static readonly string[] GameColumns = ["id", "question", "answer", "used", "game", "level", "skill", "league"];
    public static readonly string[] CategoryColumns = ["id", "category", "subcat", "question", "answer", "used", "level"];

    /// <summary>The rollback journal SQLite keeps beside a file while a write is under way.</summary>
    public static string JournalOf(string path) => path + "-journal";

    /// <summary>
    /// Null when <paramref name="path"/> is a readable question database, else what is wrong with it.
    /// The file is opened read-write, so a journal left by a write that was cut off is rolled back
    /// first: read-only, SQLite could not do that and would report a sound file as unreadable.
    /// </summary>
    public static string? FindProblem(string path)
    {
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: true));
            // The check reads every page once: a small cache, not the default 2 MB kept until the close.
            connection.Execute("pragma cache_size = -64");
            var integrity = connection.ExecuteScalar<string>("pragma quick_check");
            if (integrity != "ok") return $"the integrity check reports '{integrity}'";
            return MissingColumns(connection, "game", GameColumns) ?? MissingColumns(connection, "category", CategoryColumns);
        }
        catch (SQLiteException ex)
        {
            return $"it cannot be read as SQLite: {ex.Message}";
        }
    }

    /// <summary>The bank info of a file, or null when it carries none or cannot be read.</summary>
    public static BankInfo? ReadInfo(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
            return BankInfo.Read(connection);
        }
        catch (SQLiteException)
        {
            return null;
        }
    }

    /// <summary>Moves a damaged database and its journal aside under a name no earlier copy has; returns that name.</summary>
    public static string SetAsideWithJournal(string path)
    {
        var aside = Brainrow.Engine.Storage.DataFile.FreeName(path, "damaged");
        // Journal first, so that no kill leaves it behind for a fresh file to inherit.
        if (File.Exists(JournalOf(path))) File.Move(JournalOf(path), JournalOf(aside), overwrite: false);
        File.Move(path, aside, overwrite: false);
        Brainrow.Engine.Storage.DataFile.SyncFolder(path);
        return aside;
    }

    /// <summary>
    /// Removes a journal that belongs to a file about to be replaced: SQLite would otherwise play it
    /// back into the new file at its next open.
    /// </summary>
    public static void DropJournal(string path)
    {
        if (File.Exists(JournalOf(path))) File.Delete(JournalOf(path));
    }

    private static string? MissingColumns(SQLiteConnection connection, string table, string[] needed)
    {
        var present = connection.GetTableInfo(table).Select(c => c.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (present.Count == 0) return $"table '{table}' is missing";
        var missing = needed.Where(c => !present.Contains(c)).ToList();
        return missing.Count == 0 ? null : $"table '{table}' lacks the column(s) {string.Join(", ", missing)}";
    }
}

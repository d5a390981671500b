using Brainrow.Engine;
using SQLite;

namespace Brainrow.Game.SQL;

/// <summary>
/// Brings a working copy made from an older bank up to the packaged one: the new bank's questions,
/// with the marks of what the player has played carried over. The new copy is made and checked
/// beside the old one, which stays in place (and is kept as <c>.previous</c>) until the new one
/// replaces it in one rename.
/// </summary>
internal static class WorkingCopyUpdate
{
    private static readonly string[] tables = ["game", "category"];

    public static string PreviousOf(string workingPath) => workingPath + ".previous";

    /// <summary>Replaces the working copy by the updated one; throws, leaving the working copy as it was, when anything fails.</summary>
    public static void Run(string workingPath, string packagedPath, BankInfo packaged, string language = Utils.AnswerLetters.English)
    {
        var temp = $"{workingPath}.{Environment.ProcessId}.tmp";
        try
        {
            File.Copy(packagedPath, temp, overwrite: true);
            if (QuestionDatabase.FindProblem(temp) is { } problem)
            {
                throw new InvalidDataException($"the packaged question database '{packagedPath}' cannot be used: {problem}");
            }

            var oldRows = tables.ToDictionary(t => t, t => ReadRows(workingPath, t, language));
            var expected = new Dictionary<string, HashSet<int>>();
            using (var connection = new SQLiteConnection(new SQLiteConnectionString(temp, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: true)))
            {
                // A failed update throws the temp file away, so its journal need not survive a crash.
                connection.ExecuteScalar<string>("pragma journal_mode = MEMORY");
                connection.RunInTransaction(() =>
                {
                    foreach (var table in tables)
                    {
                        var newRows = WithLanguage(connection.Query<KeyedRow>($"select * from {table}"), language);
                        var played = PlayedQuestions.InNewBank(oldRows[table], newRows);
                        foreach (var id in played) connection.Execute($"update {table} set used = 1 where id = ?", id);
                        played.UnionWith(newRows.Where(r => r.used == 1).Select(r => r.id));
                        expected[table] = played;
                    }
                });
            }
            Verify(temp, expected);

            File.Copy(workingPath, PreviousOf(workingPath), overwrite: true);
            File.Move(temp, workingPath, overwrite: true);
            Brainrow.Engine.Storage.DataFile.SyncFolder(workingPath);

            int carried = expected.Values.Sum(s => s.Count);
            int before = oldRows.Values.Sum(rows => rows.Count(r => r.used == 1));
            Log.Info($"Question database brought up to bank {packaged.Version} (built {packaged.Built}): {before} question(s) played in the old copy, {carried} marked played in the new one; the old copy is kept as '{PreviousOf(workingPath)}'.");
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static List<KeyedRow> ReadRows(string path, string table, string language = Utils.AnswerLetters.English)
    {
        using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        return WithLanguage(connection.Query<KeyedRow>($"select * from {table}"), language);
    }

    private static List<KeyedRow> WithLanguage(List<KeyedRow> rows, string language)
    {
        foreach (var row in rows) row.language = language;
        return rows;
    }

    /// <summary>The written copy must pass the start-up check and hold exactly the marks meant for it.</summary>
    private static void Verify(string temp, Dictionary<string, HashSet<int>> expected)
    {
        if (QuestionDatabase.FindProblem(temp) is { } problem) throw new InvalidDataException($"the updated copy fails its check: {problem}");
        foreach (var (table, ids) in expected)
        {
            var used = ReadRows(temp, table).Where(r => r.used == 1).Select(r => r.id).ToHashSet();
            if (!used.SetEquals(ids)) throw new InvalidDataException($"the updated copy's table '{table}' holds {used.Count} played question(s) where {ids.Count} were meant");
        }
    }
}

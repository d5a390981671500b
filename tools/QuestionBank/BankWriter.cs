using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using SQLite;

namespace Brainrow.QuestionBank;

/// <summary>Turns validated sources into rows and writes them as <c>levels.sqlite</c>.</summary>
public static class BankWriter
{
    public const string GameTable = "game";
    public const string CategoryTable = "category";

    private const string Columns = "id, category, subcat, question, answer, used, game, level, skill, league, qkey";

    /// <summary>
    /// The rows of both tables in file order: games by number, then levels and questions as written;
    /// categories in file-name order. Ids count from 1 in each table.
    /// </summary>
    public static (List<QuestionData> Game, List<QuestionData> Category) ToRows(BankContent content)
    {
        var gameRows = new List<QuestionData>();
        foreach (var game in content.Games.OrderBy(g => g.Number))
        {
            foreach (var level in game.Levels)
            {
                foreach (var q in level.Questions)
                {
                    gameRows.Add(new QuestionData
                    {
                        id = gameRows.Count + 1,
                        question = q.Question,
                        answer = q.Answer,
                        game = game.Number ?? 0,
                        level = level.Number ?? 0,
                        skill = game.Skill,
                        league = game.League,
                    });
                }
            }
        }

        var categoryRows = new List<QuestionData>();
        foreach (var category in content.Categories.OrderBy(c => Path.GetFileName(c.File), StringComparer.Ordinal))
        {
            foreach (var subcat in category.Subcats)
            {
                foreach (var level in subcat.Levels)
                {
                    foreach (var q in level.Questions)
                    {
                        categoryRows.Add(new QuestionData
                        {
                            id = categoryRows.Count + 1,
                            category = category.Name,
                            subcat = subcat.Name,
                            question = q.Question,
                            answer = q.Answer,
                            level = level.Number ?? 0,
                        });
                    }
                }
            }
        }
        return (gameRows, categoryRows);
    }

    /// <summary>
    /// Writes both tables, each row with its <see cref="QuestionKey"/> and an index for the level
    /// statements, and the bank info (a
    /// fingerprint of the rows and the build time, <paramref name="built"/> or now) to a temporary
    /// file beside <paramref name="outFile"/> and moves it over the old file, so a reader never
    /// finds half a bank. Rows are written as given, without checks.
    /// </summary>
    public static void Write(string outFile, IEnumerable<QuestionData> gameRows, IEnumerable<QuestionData> categoryRows, DateTime? built = null)
    {
        var full = Path.GetFullPath(outFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = $"{full}.{Environment.ProcessId}.tmp";
        var tables = new[] { (Name: GameTable, Rows: gameRows.ToList()), (Name: CategoryTable, Rows: categoryRows.ToList()) };
        var info = new BankInfo(Fingerprint(tables), (built ?? DateTime.UtcNow).ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
        try
        {
            File.Delete(temp);
            using (var connection = new SQLiteConnection(new SQLiteConnectionString(temp, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: true)))
            {
                connection.RunInTransaction(() =>
                {
                    foreach (var (table, rows) in tables)
                    {
                        connection.Execute($"create table {table} (id INTEGER PRIMARY KEY, category TEXT, subcat TEXT, question TEXT, answer TEXT, used INTEGER, game INTEGER, level INTEGER, skill TEXT, league TEXT, {QuestionKey.Column} TEXT)");
                        foreach (var r in rows)
                        {
                            connection.Execute($"insert into {table} ({Columns}) values (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)",
                                r.id, r.category, r.subcat, r.question, r.answer, r.used, r.game, r.level, r.skill, r.league, QuestionKey.Of(r.question));
                        }
                        // Level first: the level statements find their rows at once, and the statements that
                        // list games or subcategories still scan the table, so they keep its order.
                        connection.Execute($"create index {table}_level on {table} (level, {(table == GameTable ? "game" : "subcat")})");
                    }
                    connection.Execute(BankInfo.CreateStatement);
                    info.Write(connection);
                });
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>A hash of every row as written: the same questions give the same version, any change another.</summary>
    private static string Fingerprint(IEnumerable<(string Name, List<QuestionData> Rows)> tables)
    {
        var text = new StringBuilder();
        foreach (var (table, rows) in tables)
        {
            foreach (var r in rows)
            {
                text.AppendJoin('\u001f', table, r.id, r.category, r.subcat, r.question, r.answer, r.used, r.game, r.level, r.skill, r.league).Append('\u001e');
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }
}

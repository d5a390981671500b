using Brainrow.QuestionBank;
using SQLite;
using static Brainrow.Tests.Bank.BankSources;

namespace Brainrow.Tests.Bank;

/// <summary>
/// Two releases of a small bank, built by the builder. The second rewords, corrects and replaces
/// questions of the first, adds a game, a level and a subcategory whose rows come before the old
/// ones, so row ids no longer line up.
/// </summary>
public static class FixtureBanks
{
    public static Dictionary<string, string> Release1() => new()
    {
        ["games/game-01.txt"] = GameText(1, Level(1, "g1"), Level(2, "g1")),
        ["categories/art.txt"] = CategoryText("Art", "Painters", Level(1, "art"), Level(2, "art")),
    };

    /// <summary>Game 1 lines 5 to 7 are level 1's first three questions, lines 16 to 18 level 2's.</summary>
    public static Dictionary<string, string> Release2()
    {
        var game1 = Release1()["games/game-01.txt"];
        game1 = WithLine(game1, 5, $"Which code word comes first in g1 level 1? | {Answer("g1", 1, 0)}");
        game1 = WithLine(game1, 6, $"{Question("g1", 1, 1)} | Corrected");
        game1 = WithLine(game1, 7, "Which planet is known as the Red Planet? | Mars");
        game1 = WithLine(game1, 16, "Which metal is liquid at room temperature? | Mercury");
        game1 = WithLine(game1, 17, $"Which code word comes second in g1 level 2? | {Answer("g1", 2, 1)}");
        return new()
        {
            ["games/game-01.txt"] = game1,
            ["games/game-02.txt"] = LabelledGameText(2, "Novice", "Silver League", Level(1, "g2")),
            ["categories/art.txt"] = "category: Art\nsubcat: Sculpture\n" + Level(1, "sculp") + "subcat: Painters\n" + Level(1, "art") + Level(2, "art") + Level(3, "art"),
        };
    }

    /// <summary>Builds <paramref name="files"/> with the builder's command into <paramref name="outFile"/>.</summary>
    public static void Build(string outFile, Dictionary<string, string> files)
    {
        var dir = Directory.CreateTempSubdirectory("brainrow-src-").FullName;
        try
        {
            WriteTo(dir, files);
            var error = new StringWriter();
            if (QuestionBankCommand.Run(["build", dir, outFile], TextWriter.Null, error) != 0) throw new InvalidOperationException(error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Turns a bank into what the builder wrote before banks carried keys and a version.</summary>
    public static void StripKeys(string path)
    {
        using var connection = new SQLiteConnection(path);
        connection.Execute("alter table game drop column qkey");
        connection.Execute("alter table category drop column qkey");
        connection.Execute("drop table bank_info");
    }

    public static List<int> UsedIds(string path, string table)
    {
        using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        return connection.QueryScalars<int>($"select id from {table} where used = 1 order by id");
    }
}

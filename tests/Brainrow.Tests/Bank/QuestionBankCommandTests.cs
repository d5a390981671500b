using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.QuestionBank;
using SQLite;
using static Brainrow.Tests.Bank.BankSources;

namespace Brainrow.Tests.Bank;

/// <summary>The tool's command line over a content folder on disk.</summary>
public sealed class QuestionBankCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("brainrow-qb-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string ContentDir => Path.Combine(root, "content");
    private string OutFile => Path.Combine(root, "out", "levels.sqlite");

    private int Run(params string[] args) => QuestionBankCommand.Run(args, output, error);

    private static List<QuestionData> Rows(string file, string table)
    {
        using var connection = new SQLiteConnection(new SQLiteConnectionString(file, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        return connection.Query<QuestionData>($"select * from {table}");
    }

    [Fact]
    public void BuildWritesBothTablesInGameAndFileNameOrder()
    {
        WriteTo(ContentDir, new()
        {
            // File names run against the game numbers, so game order and file order differ.
            ["games/a.txt"] = GameText(2, Level(1, "g2")).Replace("Beginner", "Expert"),
            ["games/b.txt"] = WithLine(GameText(1, Level(1, "g1"), Level(2, "g1")), 5, "Which painter cut off part of his ear? | Van Gogh"),
            ["categories/z.txt"] = CategoryText("Art", "Painters", Level(1, "art")),
            ["categories/m.txt"] = CategoryText("Music", "Bands", Level(1, "bands"), Level(2, "bands")),
        });

        Assert.Equal(0, Run("build", ContentDir, OutFile));

        var game = Rows(OutFile, "game");
        Assert.Equal(Enumerable.Range(1, 30), game.Select(r => r.id));
        Assert.Equal([.. Enumerable.Repeat((1, 1), 10), .. Enumerable.Repeat((1, 2), 10), .. Enumerable.Repeat((2, 1), 10)], game.Select(r => (r.game, r.level)));
        Assert.Equal(("Van Gogh", "Which painter cut off part of his ear?"), (game[0].answer, game[0].question));
        Assert.Equal(("Expert", "Bronze League"), (game[29].skill, game[29].league));
        Assert.All(game, r => Assert.Equal((0, null, null), (r.used, r.category, r.subcat)));

        var category = Rows(OutFile, "category");
        Assert.Equal(Enumerable.Range(1, 30), category.Select(r => r.id));
        Assert.Equal([.. Enumerable.Repeat(("Bands", 1), 10), .. Enumerable.Repeat(("Bands", 2), 10), .. Enumerable.Repeat(("Painters", 1), 10)], category.Select(r => (r.subcat!, r.level)));
        Assert.All(category, r => Assert.Equal((0, null, null), (r.used, r.skill, r.league)));

        // Statements that compare these columns with quoted numbers rely on their INTEGER affinity.
        using var connection = new SQLiteConnection(OutFile);
        foreach (var table in new[] { "game", "category" })
        {
            var types = connection.QueryScalars<string>("select type from pragma_table_info(?) where name in ('game', 'level')", table);
            Assert.Equal(["INTEGER", "INTEGER"], types);
        }
    }

    [Fact]
    public void BrokenContentFailsWithFileLineAndReasonAndLeavesTheOldFile()
    {
        var files = Valid();
        files["games/game-01.txt"] = WithLine(files["games/game-01.txt"], 6, "Which animal pulls a plough? | Ox");
        WriteTo(ContentDir, files);
        Directory.CreateDirectory(Path.GetDirectoryName(OutFile)!);
        File.WriteAllText(OutFile, "old bank");

        Assert.Equal(1, Run("build", ContentDir, OutFile));

        Assert.Contains($"{Path.Combine(ContentDir, "games", "game-01.txt")}:6: answer 'Ox' has 2 letters", error.ToString());
        Assert.Equal("old bank", File.ReadAllText(OutFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(OutFile)!));
    }

    [Fact]
    public void CheckValidatesWithoutWriting()
    {
        WriteTo(ContentDir, Valid());

        Assert.Equal(0, Run("check", ContentDir));
        Assert.False(Directory.Exists(Path.GetDirectoryName(OutFile)));
    }

    [Fact]
    public void EachRowCarriesItsKeyAndTheBankItsVersion()
    {
        WriteTo(ContentDir, Valid());
        Assert.Equal(0, Run("build", ContentDir, OutFile));
        var first = Info(OutFile);
        Assert.Equal(0, Run("build", ContentDir, OutFile));
        var rebuilt = Info(OutFile);
        WriteTo(ContentDir, new() { ["games/game-01.txt"] = WithLine(Valid()["games/game-01.txt"], 5, "Which planet is known as the Red Planet? | Mars") });
        Assert.Equal(0, Run("build", ContentDir, OutFile));
        var changed = Info(OutFile);

        Assert.Equal(first.Version, rebuilt.Version);
        Assert.True(string.CompareOrdinal(rebuilt.Built, first.Built) > 0);
        Assert.NotEqual(first.Version, changed.Version);
        Assert.True(changed.IsNewerThan(first) && !first.IsNewerThan(changed) && !rebuilt.IsNewerThan(first));

        using var connection = new SQLiteConnection(new SQLiteConnectionString(OutFile, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        foreach (var table in new[] { "game", "category" })
        {
            var keys = connection.QueryScalars<string>($"select qkey from {table}");
            var questions = connection.QueryScalars<string>($"select question from {table}");
            Assert.Equal(questions.Select(QuestionKey.Of), keys);
        }
        Assert.Equal("Which planet is known as the Red Planet?", connection.ExecuteScalar<string>("select question from game where qkey = ?", QuestionKey.Of("which planet is known as the red planet")));
    }

    private static BankInfo Info(string file)
    {
        using var connection = new SQLiteConnection(new SQLiteConnectionString(file, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
        return BankInfo.Read(connection)!;
    }

    [Fact]
    public void ARepeatedFactWarnsAndStillWritesWhenTheBuildSaysSo()
    {
        var files = Valid();
        files["games/game-01.txt"] = WithLine(files["games/game-01.txt"], 5, "Which city is the capital of France? | Paris");
        files["categories/art.txt"] = WithLine(files["categories/art.txt"], 4, "What is the capital city of France? | Paris");
        WriteTo(ContentDir, files);

        Assert.Equal(1, Run("build", ContentDir, OutFile));
        Assert.False(File.Exists(OutFile));
        Assert.Equal(0, Run("build", ContentDir, OutFile, "--repeated-facts", "warn", "--min-levels", "1"));

        Assert.True(File.Exists(OutFile));
        Assert.Contains($"{Path.Combine(ContentDir, "categories", "art.txt")}:4: warning: the same fact may be asked twice", error.ToString());
        Assert.Contains("(1 warning(s))", output.ToString());
    }

    [Theory]
    [InlineData]
    [InlineData("build", "content")]
    [InlineData("check")]
    [InlineData("publish", "content", "out")]
    [InlineData("check", "content", "--min-subcats")]
    [InlineData("check", "content", "--min-subcats", "four")]
    [InlineData("check", "content", "--min-levels", "-1")]
    [InlineData("check", "content", "--repeated-facts", "ignore")]
    [InlineData("build", "content", "out", "--strict", "1")]
    public void WrongArgumentsPrintUsage(params string[] args)
    {
        Assert.Equal(2, Run(args));
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void MissingContentFolderFails()
    {
        Assert.Equal(1, Run("check", ContentDir));
        Assert.Contains("the content folder does not exist", error.ToString());
    }

    [Fact]
    public void BuildAllWritesABankPerLanguageFolderAndKeepsTheOthersWhenOneIsBroken()
    {
        var files = Valid();
        foreach (var (name, text) in Valid()) files["de/" + name] = text;
        files["de/games/game-01.txt"] = WithLine(files["de/games/game-01.txt"], 5, "Wie fühlt man sich, wenn alles schiefläuft? | Ärger");
        WriteTo(ContentDir, files);
        var assets = Path.GetDirectoryName(OutFile)!;

        Assert.Equal(0, Run("build-all", ContentDir, assets));

        Assert.Equal(["levels.de.sqlite", "levels.sqlite"], Directory.GetFiles(assets).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("Ärger", Rows(Path.Combine(assets, "levels.de.sqlite"), "game")[0].answer);
        Assert.DoesNotContain(Rows(OutFile, "game"), r => r.answer == "Ärger");

        // A broken German file fails the build and leaves the German bank as it was; English is still written.
        File.WriteAllText(Path.Combine(ContentDir, "de", "games", "game-01.txt"), GameText(1, Level(1, "g1", count: 9)));
        File.Delete(OutFile);

        Assert.Equal(1, Run("build-all", ContentDir, assets));

        Assert.Contains($"{Path.Combine(ContentDir, "de", "games", "game-01.txt")}:4: level 1 of game 1 has 9 questions", error.ToString());
        Assert.Equal("Ärger", Rows(Path.Combine(assets, "levels.de.sqlite"), "game")[0].answer);
        Assert.True(File.Exists(OutFile));
    }
}


using System.Text.RegularExpressions;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Hosting;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

/// <summary>Whole levels of the bank, played from outside as automation would: reading dumps and typing.</summary>
public partial class LevelPlayTests
{
    [GeneratedRegex("""^\s*Row(\d+) \[current\]""", RegexOptions.Multiline)]
    private static partial Regex CurrentRow();

    [GeneratedRegex("""^\s*QuestionText "(.*)" @""", RegexOptions.Multiline)]
    private static partial Regex QuestionLine();

    [GeneratedRegex("""^\s*Cell(\d+) "([A-Z]?)" \[(\w+)\]$""")]
    private static partial Regex CellLine();

    /// <summary>The cells of the row marked current, read from a dump: (index, letter, look).</summary>
    internal static List<(int Index, string Letter, string Look)> CurrentCells(string dump)
    {
        var lines = dump.Split('\n');
        int row = Array.FindIndex(lines, l => CurrentRow().IsMatch(l));
        var cells = new List<(int, string, string)>();
        if (row < 0) return cells;
        foreach (var line in lines.Skip(row + 1))
        {
            if (line.TrimStart().StartsWith("Row", StringComparison.Ordinal)) break;
            if (CellLine().Match(line) is { Success: true } m) cells.Add((int.Parse(m.Groups[1].Value), m.Groups[2].Value, m.Groups[3].Value));
        }
        return cells;
    }

    [Fact]
    public void A_whole_level_plays_by_reading_the_dump_and_typing_only_the_missing_letters()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        // What the player knows: each question's answer, by its text.
        var answers = GameplayManager.Instance.GetDataService()!.GetGameLevelQuestions(1, 1)
            .ToDictionary(q => q.question!, q => Extensions.PrepareAnswer(q.answer!).ToUpperInvariant());
        var output = new StringWriter();
        int typed = 0, dumps = 0;
        IEnumerable<string> Player()
        {
            yield return "play game 1 1";
            yield return "wait 1";
            while (dumps++ < 30)
            {
                int mark = output.GetStringBuilder().Length;
                yield return "dump";
                var dump = output.ToString()[mark..];
                if (Regex.IsMatch(dump, @"^\s*LevelComplete @", RegexOptions.Multiline)) yield break;
                var question = QuestionLine().Match(dump).Groups[1].Value;
                var missing = string.Concat(CurrentCells(dump).Where(c => c.Letter == "").Select(c => answers[question][c.Index]));
                Assert.NotEqual("", missing);
                typed += missing.Length;
                yield return "type " + missing;
                yield return "wait 1";
            }
        }
        var result = new ScriptRunner(new HeadlessDriver(game.Host), output).Run(Player());
        Assert.True(result.Passed, result.Message);

        var screens = ScreenManager.Instance;
        Assert.True(screens.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.True(screens.IsGameActive());
        Assert.True(typed < answers.Values.Sum(a => a.Length), "the free letters were typed too");
        Assert.Equal(1, Played(Sound.levelComplete));
        // Stored once: the level's ten questions marked used, the level completed in the record.
        Assert.Equal(10, GameplayManager.Instance.GetTotelAnsweredQuestions());
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
        Assert.Equal(1, PlayerPrefs.GetInt("lvl_index", 0));
        Assert.Contains("Level complete!", game.Ui.Dump());
        // Normal play keeps its diagnostic lines, below error level: error is for real failures.
        Assert.Contains(game.LogLines, l => l is { Level: LogLevel.Debug, Message: "OnCorrect Answer" });
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("Remaining cells:", StringComparison.Ordinal));
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);

        game.Ui.Click("LevelComplete/Card/NextButton");
        Assert.False(screens.IsGameActive());
        Assert.False(screens.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.True(screens.GetScreen(ScreenID.GameLevelSelectionScreen)!.IsActive());
    }

    [Fact]
    public void Leaving_the_board_mid_level_stops_its_reveals_and_stores_nothing()
    {
        using var board = Level("play game 1 1");
        CoinManager.Instance.SetCoinValue(10);
        board.Ui.Click("Board/PowerUps/Powerup2Button");
        board.Ui.Click("GamePlayScreen/TopBar/BackButton");
        var all = Brainrow.Engine.Objects.FindObjectsOfType<AnswerCell>(includeInactive: true);
        int revealed = all.Count(c => c.isAnswered);
        board.Ui.Wait(2);
        Assert.Equal(revealed, all.Count(c => c.isAnswered));
        // Their sparkles went with the board, rather than waiting frozen for the next one.
        Assert.All(all, c => Assert.False(c.particleObj!.activeSelf));
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GameLevelSelectionScreen)!.IsActive());
        Assert.Equal(0, GameplayManager.Instance.GetTotelAnsweredQuestions());
        Assert.DoesNotContain(FirebaseManager.Instance.UsrData!.gameLevelData, g => g.completedLevels.Count > 0);

        // Starting the level again begins anew: only the free letters of a new board.
        board.Script("play game 1 1", "wait 1");
        Assert.Equal(5, Revealed());
    }

    [Fact]
    public void A_category_level_opens_with_its_picture_and_stores_under_its_subcategory()
    {
        using var board = Level("play category \"World Capitals\" 1");
        Assert.Equal("World Capitals", board.Ui.TextOf("GamePlayScreen/TopBar/Title"));
        Assert.Equal("✈", board.Ui.TextOf("GamePlayScreen/TopBar/LevelPicture/Glyph"));
        for (int row = 0; row < Controller.activeRows.Count; row++)
        {
            if (Row(row).isAnswered) continue;
            board.Ui.Click($"Board/RowList/Viewport/Content/Row{row}");
            board.Ui.Wait(0.5f);
            board.TypeMissing(row);
            board.Ui.Wait(1);
        }
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        var entry = FirebaseManager.Instance.UsrData!.catLevelData.Single(c => c.category == "World Capitals");
        Assert.Equal([1], entry.completedLevels);
        board.Ui.Click("LevelComplete/Card/NextButton");
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.CategoryLevelSelectionScreen)!.IsActive());
        Assert.False(ScreenManager.Instance.IsGameActive());
    }
}

using System.Globalization;
using Brainrow.Game;
using Brainrow.Game.Managers;

namespace Brainrow.Hosting;

public sealed partial class ScriptRunner
{
    /// <summary>
    /// <c>play game G L</c> or <c>play category "SUBCATEGORY" L</c>: sets the level up through the level
    /// catalogue and opens the board over it, as a level button does.
    /// </summary>
    private void Play(string rest)
    {
        var (mode, args) = Split(rest);
        var levels = GameplayManager.Instance;
        var data = levels.GetDataService() ?? throw new DriverException("the question bank is not open yet");
        var (what, levelText) = Split(args);
        switch (mode)
        {
            case "game":
                {
                    int game = Whole(what, "a game number");
                    int level = Whole(levelText, "a level number");
                    if (!data.GetGames().Any(r => r.game == game)) throw new DriverException($"the question bank has no game {game}");
                    if (!data.GetLevels(game).Any(r => r.level == level)) throw new DriverException($"game {game} has no level {level}");
                    levels.gameType = GameType.GameLevel;
                    levels.gameId = game;
                    levels.levelId = level;
                    MakeProgressEntry(record => record.GetGameLevelData(game, out bool isNew) is not null && isNew);
                    levels.NewGameLevel();
                    break;
                }
            case "category":
                {
                    if (what.Length < 2 || what[0] != '"') throw new FormatException("the subcategory goes in quotes: play category \"World Capitals\" 1");
                    var subcategory = Unquote(what);
                    int level = Whole(levelText, "a level number");
                    if (!levels.subCategories.ContainsKey(subcategory)) throw new DriverException($"the question bank has no subcategory \"{subcategory}\"");
                    if (!data.GetLevels(subcategory).Any(r => r.level == level)) throw new DriverException($"\"{subcategory}\" has no level {level}");
                    levels.gameType = GameType.CategoryLevel;
                    levels.category = subcategory;
                    levels.levelId = level;
                    MakeProgressEntry(record => record.GetCategoryData(subcategory, out bool isNew) is not null && isNew);
                    levels.NewCategoryLevel();
                    break;
                }
            default:
                throw new FormatException($"play what? use: play game G L, or play category \"SUBCATEGORY\" L (not '{mode}')");
        }
        OpenBoard();
    }

    /// <summary>The level screens make the progress entry of a game or subcategory before any of its levels is played.</summary>
    private static void MakeProgressEntry(Func<UserData, bool> makeNew)
    {
        var cloud = FirebaseManager.Instance;
        if (cloud.UsrData is { } record && makeNew(record)) cloud.WriteUserData();
    }

    /// <summary>Hides the menu screens and shows the board, which builds itself for the level just set up.</summary>
    private static void OpenBoard()
    {
        var screens = ScreenManager.Instance;
        var board = screens.GetScreen(ScreenID.GamePlayScreen) ?? throw new DriverException("the scene has no gameplay screen");
        board.Hide();
        foreach (var screen in screens.screens)
        {
            if (screen != board && screen.gameObject.Parent == board.gameObject.Parent && screen.IsActive()) screen.Hide();
        }
        board.Show();
    }

    private static int Whole(string s, string what) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{s.Trim()}' is not {what}");
}

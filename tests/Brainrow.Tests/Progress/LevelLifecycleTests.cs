using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Progress;

public class LevelLifecycleTests
{
    [Fact]
    public void Finishing_every_level_of_the_first_game_moves_the_player_on_and_relabels_home()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        var levels = GameplayManager.Instance;
        var record = FirebaseManager.Instance.UsrData!;
        levels.gameType = GameType.GameLevel;
        levels.gameId = 1;
        record.GetGameLevelData(1, out _);

        var played = levels.GetGameLevels();
        Assert.NotEmpty(played);
        foreach (var level in played)
        {
            Assert.Equal(1, record.lastGameID);
            levels.levelId = level;
            levels.NewGameLevel();
            Assert.Equal(10, levels.currentGame!.questions.Count);
            levels.StoreDataToDB();
        }
        Assert.Equal(2, record.lastGameID);
        Assert.Equal(played, record.gameLevelData[0].completedLevels);
        Assert.Equal(played.Count * 10, levels.GetTotelAnsweredQuestions());

        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        Assert.Equal("Novice", game.Ui.TextOf("HomeScreen/LeagueCard/SkillText"));
    }
}

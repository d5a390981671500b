using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class AchievementTests
{
    [Fact]
    public void The_statistics_show_the_league_line_the_played_questions_and_the_completed_category_levels()
    {
        using var game = MenuGame.Start();
        var data = GameplayManager.Instance.dataService!;
        foreach (var q in data.GetAllQuestions(1).Take(37)) data.SetQuestionAnswerdGameLevel(q.id);
        data.CommitDB();
        PlayerRecord.lastGameID = 4;
        var subs = GameplayManager.Instance.subCategories.Keys.Take(2).ToList();
        PlayerRecord.GetCategoryData(subs[0], out _).completedLevels.AddRange([1, 2, 3, 4]);
        PlayerRecord.GetCategoryData(subs[1], out _).completedLevels.AddRange([1, 2]);

        game.Ui.Click("HomeScreen/Footer/AchievementsButton");
        Assert.True(Active(ScreenID.AchievementScreen));
        Assert.Equal("LEAGUE\n#4", game.Ui.TextOf("AchievementScreen/Body/StatsList/Viewport/Content/ProfileCard/League/LeagueText"));
        var screen = Screen<AchevementScreen>(ScreenID.AchievementScreen);
        Assert.Equal("37", screen.noOfQuestionsText!.text);
        Assert.Equal("6", screen.catLevelText!.text);
        Assert.Equal(PlayerRecord.user.userId, screen.nameText!.text);
        Assert.Equal(data.GetUserSkill(4)[0].skill, screen.skillText!.text);
    }

    [Fact]
    public void The_progress_picture_fills_each_game_and_category_by_its_completed_levels()
    {
        using var game = MenuGame.Start();
        int gameOneLevels = GameplayManager.Instance.dataService!.GetLevels(1).Count;
        PlayerRecord.GetGameLevelData(1, out _).completedLevels.AddRange([1, 2]);
        var (sub, cat) = GameplayManager.Instance.subCategories.First();
        PlayerRecord.GetCategoryData(sub, out _).completedLevels.Add(1);

        game.Ui.Click("HomeScreen/Footer/AchievementsButton");
        var content = "AchievementScreen/Body/StatsList/Viewport/Content";
        var games = game.Find($"{content}/GamesCard/Chart");
        Assert.Equal(GameplayManager.Instance.GetGames().Count, games.Children.Count(c => c.Name.StartsWith("Game", StringComparison.Ordinal)));
        var done = games.Find("Game1/Done")!;
        Assert.Equal(1 - 2f / gameOneLevels, done.Rect.anchorMin.Y, 3);
        Assert.Null(games.Find("Game2/Done"));

        var progress = AchevementScreen.CategoryProgress();
        Assert.Equal(GameplayManager.Instance.subCategories.Values.Distinct(), progress.Select(p => p.Name));
        var first = progress.Single(p => p.Name == cat);
        Assert.Equal(1, first.Done);
        int total = GameplayManager.Instance.subCategories.Where(s => s.Value == cat).Sum(s => GameplayManager.Instance.dataService!.GetLevels(s.Key).Count);
        Assert.Equal(total, first.Total);
        Assert.Equal($"1/{total}", game.Ui.TextOf($"{content}/CategoriesCard/Chart/Category0/Count"));
        int left = AchevementScreen.GameProgress().Sum(p => p.Total) - 2;
        Assert.Equal($"{left} levels left", game.Ui.TextOf($"{content}/GamesCard/Summary"));
    }
}

/*
 * Follows a level from its opening to what its end leaves behind: the active screens, the texts on
 * the level-complete card, the player record and the preferences. Tests reach the board by clicks
 * or by script lines, answer it through FinishLevel or the script, and then use the card's buttons
 * or the back key. They read and prepare state through the static PlayerRecord and PlayerPrefs, so
 * anything planted there must be in place before the step that depends on it.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>Whole levels played from the home screen, clicking only what a player sees, and what follows them.</summary>
public sealed class LevelEndTests
{
    [Fact]
    public void A_game_level_played_from_home_ends_on_its_level_list_with_the_level_completed()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("\"▶  Play Games\"");
        game.Ui.Click("\"Game 1\"");
        game.Ui.Click($"{GameLevels}/Level1");
        Assert.True(Active(ScreenID.GamePlayScreen));
        game.FinishLevel();

        Assert.True(Active(ScreenID.LevelComplete));
        Assert.Equal("Game 1 · Level 1", game.Ui.TextOf("LevelComplete/Card/LevelText"));
        // The count starts from nothing in a new data directory, so one finished level makes it 1.
        Assert.Equal(1, PlayerPrefs.GetInt("lvl_index", 0));
        Assert.Contains(1, PlayerRecord.GetGameLevelData(1, out _).completedLevels);
        game.Ui.Click("LevelComplete/Card/NextButton");

        Assert.False(Active(ScreenID.GamePlayScreen) || Active(ScreenID.LevelComplete));
        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        // The buttons are collected only now, after the return to the list, so they show the state
        // the list has once the level is done.
        var one = LevelButtons(ScreenID.GameLevelSelectionScreen).Single(b => b.levelId == 1);
        Assert.True(one.completedObj!.activeSelf);
        Assert.False(one.button!.interactable);
    }

    [Fact]
    public void A_category_level_bought_and_played_from_home_ends_on_its_subcategory_with_the_level_completed()
    {
        using var game = MenuGame.Start();
        // Read before the purchase, so that the price can be checked as a difference and the
        // starting balance does not matter.
        int coins = CoinManager.Instance.GetCoinValue();
        var sub = Subcategory();
        game.Ui.Click("\"☰  Categories\"");
        game.Ui.Click($"\"{sub}\"");
        game.Ui.Click($"{CategoryLevels}/Level1");
        game.Ui.Click("\"Unlock for 3\"");
        Assert.Equal(coins - 3, CoinManager.Instance.GetCoinValue());
        // The first click on the locked level only led to the unlock offer, and paying did not
        // open the board; it takes this second click to play.
        game.Ui.Click($"{CategoryLevels}/Level1");
        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal(sub, game.Ui.TextOf("GamePlayScreen/TopBar/Title"));
        game.FinishLevel();

        Assert.Equal($"{sub} · Level 1", game.Ui.TextOf("LevelComplete/Card/LevelText"));
        game.Ui.Click("\"Next  →\"");
        Assert.True(Active(ScreenID.CategoryLevelSelectionScreen));
        Assert.Equal(sub, game.Ui.TextOf("CategoryLevelSelectionScreen/Header/Title"));
        var one = LevelButtons(ScreenID.CategoryLevelSelectionScreen).Single(b => b.levelId == 1);
        Assert.True(one.completedObj!.activeSelf && !one.button!.interactable && !one.lockedObj!.activeSelf);
        // The whole list is compared, so a level recorded twice, or another level recorded with
        // it, would fail here.
        Assert.Equal([1], PlayerRecord.catLevelData.Single(c => c.category == sub).completedLevels);
    }

    [Fact]
    public void Next_level_on_the_card_opens_the_next_open_level_on_the_board_and_next_still_returns_to_the_list()
    {
        using var game = MenuGame.Start();
        // Level 2 was finished before: after level 1 the next open one is 3.
        PlayerRecord.GetGameLevelData(1, out _).completedLevels.Add(2);
        game.Ui.Click("\"▶  Play Games\"");
        game.Ui.Click("\"Game 1\"");
        game.Ui.Click($"{GameLevels}/Level1");
        game.FinishLevel();
        // The label and the arrow are parted by two no-break spaces; ordinary spaces would not
        // match.
        Assert.Equal("Next level\u00A0\u00A0▶", game.Ui.TextOf("LevelComplete/Card/NextLevelButton"));
        game.Ui.Click("LevelComplete/Card/NextLevelButton");

        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.False(Active(ScreenID.LevelComplete) || Active(ScreenID.GameLevelSelectionScreen));
        Assert.Equal(3, GameplayManager.Instance.levelId);
        // Going straight on to level 3 must not lose level 1, although its list was not visited in
        // between.
        Assert.Contains(1, PlayerRecord.GetGameLevelData(1, out _).completedLevels);
        game.FinishLevel();
        Assert.True(Active(ScreenID.LevelComplete));
        Assert.Equal("Game 1 · Level 3", game.Ui.TextOf("LevelComplete/Card/LevelText"));
        game.Ui.Click("LevelComplete/Card/NextButton");
        Assert.True(Active(ScreenID.GameLevelSelectionScreen) && !Active(ScreenID.GamePlayScreen));
    }

    /// <summary>
    /// Next level sits over the board's power-ups: the second press of a double click on it lands
    /// on the new board, and must not spend coins the player never meant to spend.
    /// </summary>
    [Fact]
    public void A_double_click_on_next_level_spends_no_coins_on_the_new_boards_power_up_beneath()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("\"▶  Play Games\"");
        game.Ui.Click("\"Game 1\"");
        game.Ui.Click($"{GameLevels}/Level1");
        game.FinishLevel();
        // Taken after the level has ended, so the comparisons below cover only the clicks that
        // follow.
        int coins = PlayerRecord.user.coins;
        game.Ui.Click("LevelComplete/Card/NextLevelButton");
        // Four frames stand for the short gap between the two presses of a double click.
        game.Ui.Frames(4);
        game.Ui.Click("Board/PowerUps/Powerup3Button");
        Assert.Equal(coins, PlayerRecord.user.coins);
        // Unchanged coins alone would not show that the press was ignored; the power-up must not
        // have answered the row either.
        Assert.False(Brainrow.Tests.Board.BoardGame.Controller.activeRows[0].isAnswered);
        // A press made on purpose, once the board is up, works as ever.
        game.Ui.Wait(1);
        game.Ui.Click("Board/PowerUps/Powerup3Button");
        // The balance falls by exactly one cost, which also shows that the earlier press was not
        // kept and charged late.
        Assert.Equal(coins - Brainrow.Game.Controllers.GameplayController.Powerup3Cost, PlayerRecord.user.coins);
    }

    /// <summary>
    /// Each language has its own title for the same event; the French one has a narrow no-break
    /// space before the exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("English", "Game 1 complete!")]
    [InlineData("German", "Spiel 1 geschafft!")]
    [InlineData("French", "Jeu 1 terminé\u202F!")]
    public void The_last_level_of_a_game_shows_the_game_finished_with_the_new_league_and_no_next_level(string language, string title)
    {
        using var game = MenuGame.Start(language);
        var levels = GameplayManager.Instance.dataService!.GetLevels(1).Select(r => r.level).ToList();
        // Marks all levels but the last as completed, so that finishing the one played below
        // completes the game. With levels 1 to 5, for example, 1 to 4 are planted and 5 is played.
        PlayerRecord.GetGameLevelData(1, out _).completedLevels.AddRange(levels.SkipLast(1));
        game.Script($"play game 1 {levels[^1]}");
        game.FinishLevel();

        Assert.Equal(title, game.Ui.TextOf("LevelComplete/Card/Title"));
        // With no open level left in the game, the card has nothing to offer as the next one.
        Assert.Null(game.Ui.Find("LevelComplete/Card/NextLevelButton"));
        Assert.Null(game.Ui.Find("LevelComplete/Card/Note"));
        // The expected rank is read from the question bank in use, so the check follows the bank's
        // own names and the language's translation of them.
        var reached = GameplayManager.Instance.dataService!.GetUserSkill(2)[0];
        Assert.Equal(Strings.Name("league", reached.league), game.Ui.TextOf("LevelComplete/Card/NewRank/LeagueText"));
        Assert.Equal(Strings.Name("skill", reached.skill), game.Ui.TextOf("LevelComplete/Card/NewRank/SkillText"));
        // French plays the English bank, whose labels are translated; German's own bank is written in German.
        if (language == "French") Assert.NotEqual(reached.league, game.Ui.TextOf("LevelComplete/Card/NewRank/LeagueText"));
        if (language == "German") Assert.Equal(("Bronzeliga", "Neuling"), (game.Ui.TextOf("LevelComplete/Card/NewRank/LeagueText"), game.Ui.TextOf("LevelComplete/Card/NewRank/SkillText")));
    }

    /// <summary>
    /// The second row shows that the count goes on past 9 as a plain number.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 10)]
    public void The_level_complete_screen_counts_itself_in_lvl_index_and_saves_it(int before, int after)
    {
        using var game = MenuGame.Start();
        PlayerPrefs.SetInt("lvl_index", before);
        // Answers one row, waits, then answers the rest; the last line makes the script, and so
        // the test, fail if the card has not come up.
        game.Script("play game 1 1", "wait 1", "answer", "wait 1.5", "answer all", "wait 1.5", "expect active LevelComplete");
        Assert.Equal(after, PlayerPrefs.GetInt("lvl_index", 0));
        // The right value in memory is not enough: a store that is still dirty would mean the new
        // count had not been written out.
        Assert.False(PlayerPrefs.Store.IsDirty);
    }

    [Fact]
    public void Leaving_a_level_by_its_back_button_marks_nothing_and_changes_no_record()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/GamesButton");
        game.Ui.Click($"{GameList}/Game1");
        // The record is taken as text before the level is opened, so a change in any part that
        // ToJson writes shows up in the comparison at the end.
        var before = PlayerRecord.ToJson();
        int used = GameplayManager.Instance.GetTotelAnsweredQuestions();
        game.Ui.Click($"{GameLevels}/Level1");
        game.Ui.Wait(1);
        // One answered row leaves the level begun but unfinished, which is the case where progress
        // could wrongly be recorded.
        game.Ui.AnswerCurrentRow();
        game.Ui.Wait(1.5f);
        // Taken just before the press, so the clicks made on the way here are not counted.
        long from = game.Now;
        game.Ui.Click("GamePlayScreen/TopBar/BackButton");

        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        Assert.False(Active(ScreenID.GamePlayScreen));
        Assert.Equal(1, ClicksSince(from));
        Assert.Equal(before, PlayerRecord.ToJson());
        Assert.Equal(used, GameplayManager.Instance.GetTotelAnsweredQuestions());
    }

    [Fact]
    public void The_back_key_on_level_complete_only_clicks()
    {
        using var game = MenuGame.Start();
        game.Script("play game 1 1");
        game.FinishLevel();
        // ToList fixes the screens as they are before the key press. Left as a lazy query, it
        // would run only at the comparison and match the later state against itself.
        var shown = Screens.screens.Where(s => s.IsActive()).Select(s => s.screenId).ToList();
        long from = game.Now;
        game.Ui.Press(KeyCode.Escape);
        Assert.Equal(shown, Screens.screens.Where(s => s.IsActive()).Select(s => s.screenId));
        // The board holds the key back from the connectivity overlay, and the card makes no sound of its own.
        Assert.Equal(0, ClicksSince(from));
    }

    /// <summary>
    /// Goes to the statistics twice, since each way back has to be tried from the open screen.
    /// </summary>
    [Fact]
    public void The_back_key_and_the_back_arrow_on_statistics_go_home()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/Footer/AchievementsButton");
        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.HomeScreen) && !Active(ScreenID.AchievementScreen));
        game.Ui.Click("HomeScreen/Footer/AchievementsButton");
        game.Ui.Click("AchievementScreen/Header/BackButton");
        Assert.True(Active(ScreenID.HomeScreen) && !Active(ScreenID.AchievementScreen));
    }
}

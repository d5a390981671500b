/*
 * Drives the daily challenge through the user interface and checks the draw, the payment, the
 * stored record and the texts shown. DailyGame supplies the game and a UTC clock that reads noon
 * of its Today, so a test chooses the date and can change it while the game runs. Open taps the
 * card and returns the question keys, PlayToTheEnd answers the rows, and Play does both, returns
 * to the home screen and gives the coins paid. The managers are reached through their static
 * instances, so a test reads them while its game is still running.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Daily;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using SQLite;

namespace Brainrow.Tests.Daily;

/// <summary>The daily challenge as a player meets it: the same ten for a date everywhere, played without marking the bank, paid once a day.</summary>
public class DailyChallengeTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    [Fact]
    public void The_draw_is_the_same_for_a_date_across_runs_and_data_folders_and_differs_between_dates()
    {
        List<string> first, again, otherFolder, nextDay;
        var dir = TestGame.NewDataDir();
        using (var game = DailyGame.Start(Christmas, dir)) first = game.Open();
        using (var game = DailyGame.Start(Christmas, dir)) again = game.Open();
        // No folder is given here, unlike the two starts above, so an equal draw cannot come from
        // something the first folder stored.
        using (var game = DailyGame.Start(Christmas))
        {
            otherFolder = game.Open();
            // Moves the clock of the running game. Open then goes back to the home screen by
            // itself, since the first level is still showing.
            game.Today = Christmas.AddDays(1);
            nextDay = game.Open();
        }
        Assert.Equal(10, first.Count);
        Assert.Equal(first, again);
        Assert.Equal(first, otherFolder);
        Assert.NotEqual(first, nextDay);
        Assert.Equal(10, first.Distinct().Count());
    }

    [Fact]
    public void A_day_mixes_games_and_categories_one_topic_each_from_easy_to_hard()
    {
        using var game = DailyGame.Start(Christmas);
        game.Open();
        var questions = GameplayManager.Instance.currentGame!.questions;
        // A null subcat marks a question from a numbered game, any other one from a category. The
        // prefixes keep a game number from ever equalling a category name.
        var topics = questions.Select(q => q.subcat is null ? "game " + q.game : "category " + q.category).ToList();
        Assert.Equal(topics.Count, topics.Distinct().Count());
        Assert.Contains(questions, q => q.subcat is null);
        Assert.Contains(questions, q => q.subcat is not null);
        // The first game question comes from an earlier game than the last one.
        var games = questions.Where(q => q.subcat is null).Select(q => q.game).ToList();
        // With fewer than two game questions there is nothing to compare. Otherwise the game
        // number stands for difficulty, and only the first and last are compared, not the order
        // between them.
        Assert.True(games.Count < 2 || games[0] <= games[^1], string.Join(",", games));
    }

    [Fact]
    public void SplitMix64_gives_the_published_numbers()
    {
        // The reference generator's first outputs for seed 0.
        var rng = new SplitMix64(0);
        // The three calls must stay in this order, as each one advances the generator's state.
        Assert.Equal(0xE220A8397B1DCDAFUL, rng.NextUInt64());
        Assert.Equal(0x6E789E6AA1B965F4UL, rng.NextUInt64());
        Assert.Equal(0x06C45D188009454FUL, rng.NextUInt64());
    }

    [Fact]
    public void A_daily_level_marks_no_question_used_and_goes_into_the_record_with_its_coins()
    {
        using var game = DailyGame.Start(Christmas);
        var bank = Path.Combine(game.Game.DataDir, "levels.sqlite");
        // Play also closes the level-complete card, which is why the home screen is expected to be
        // active below.
        Assert.Equal(5, game.Play());
        using (var connection = new SQLiteConnection(bank))
        {
            // Read straight from the data folder's database, so a mark in either table is found
            // whatever the game keeps in memory.
            Assert.Equal(0, connection.ExecuteScalar<int>("select count(*) from game where used = 1"));
            Assert.Equal(0, connection.ExecuteScalar<int>("select count(*) from category where used = 1"));
        }
        Assert.False(PlayerPrefs.HasKey(GameplayManager.LevelEndKey));
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
        var stored = DataFolder.StoredRecord(game.Game.DataDir, PlayerPrefs.GetString("userId"))!;
        Assert.EndsWith(",\"daily\":{\"days\":[\"2026-12-25\"]}}", stored, StringComparison.Ordinal);
        // 25 coins of a new record plus the 5 paid.
        Assert.Contains("\"coins\":30", stored, StringComparison.Ordinal);
        // Game entries may exist as long as none has a completed level; for categories not even an
        // entry may appear.
        Assert.Empty(FirebaseManager.Instance.UsrData!.gameLevelData.SelectMany(g => g.completedLevels));
        Assert.Empty(FirebaseManager.Instance.UsrData!.catLevelData);
    }

    [Fact]
    public void A_daily_level_left_by_its_back_button_returns_home_and_changes_no_record()
    {
        using var game = DailyGame.Start(Christmas);
        // Taken before Open, so a change made by merely opening the level would be caught as well
        // as one made by leaving it.
        var before = FirebaseManager.Instance.UsrData!.ToJson();
        game.Open();
        game.Game.Ui.Click("GamePlayScreen/TopBar/BackButton");
        game.Game.Ui.Frames(2);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
        Assert.Equal(before, FirebaseManager.Instance.UsrData!.ToJson());
        Assert.Equal("25 December 2026 · not played yet", game.Game.Ui.TextOf("HomeScreen/DailyCard/DateText"));
    }

    [Fact]
    public void A_record_without_daily_results_keeps_its_text_byte_for_byte()
    {
        Assert.Equal(DataFolder.DefaultRecord, UserData.FromJson(DataFolder.DefaultRecord).ToJson());
        // Cuts the record's closing brace, adds the daily part and closes both again, which gives
        // the form a record has after days were played.
        var withDaily = DataFolder.DefaultRecord[..^1] + ",\"daily\":{\"days\":[\"2026-12-24\",\"2026-12-25\"]}}";
        Assert.Equal(withDaily, UserData.FromJson(withDaily).ToJson());
        // A null list of days is refused while parsing, so it cannot surface later as a null in
        // the streak code.
        Assert.Throws<System.Text.Json.JsonException>(() => UserData.FromJson(DataFolder.DefaultRecord[..^1] + ",\"daily\":{\"days\":null}}"));
    }

    [Fact]
    public void The_card_the_complete_line_and_the_statistics_show_the_day_and_the_streak()
    {
        using var game = DailyGame.Start(Christmas);
        game.Game.Ui.Frames(2);
        Assert.Equal("25 December 2026 · not played yet", game.Game.Ui.TextOf("HomeScreen/DailyCard/DateText"));
        // The number and its unit are joined by a no-break space; an ordinary space in the
        // expected text would fail.
        Assert.Equal("Streak: 0\u00A0days", game.Game.Ui.TextOf("HomeScreen/DailyCard/Streak/StreakText"));
        game.Open();
        game.PlayToTheEnd();
        Assert.Equal("Daily challenge · 25 December 2026", game.Game.Ui.TextOf("LevelComplete/Card/LevelText"));
        Assert.Equal("Streak: 1\u00A0day   +5 coins", game.Game.Ui.TextOf("LevelComplete/Card/DailyLine"));
        // The daily card has neither the note nor a button to a next level, so the way on is
        // NextButton, back to the home screen.
        Assert.Null(game.Game.Ui.Find("LevelComplete/Card/Note"));
        Assert.Null(game.Game.Ui.Find("LevelComplete/Card/NextLevelButton"));
        game.Game.Ui.Click("LevelComplete/Card/NextButton");
        game.Game.Ui.Frames(2);
        Assert.Equal("25 December 2026 · done", game.Game.Ui.TextOf("HomeScreen/DailyCard/DateText"));
        Assert.Equal("Streak: 1\u00A0day", game.Game.Ui.TextOf("HomeScreen/DailyCard/Streak/StreakText"));
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.AchievementScreen);
        game.Game.Ui.Frames(2);
        var stats = Brainrow.Engine.Objects.FindObjectOfType<Brainrow.Game.UI.DailyStats>()!;
        Assert.Equal("December 2026", stats.monthText!.text);
        Assert.Equal("1", stats.currentText!.text);
        // 1 December 2026 is a Tuesday: one empty cell before it, so the 25th is cell 25.
        Assert.True(stats.cells[25].Find("Played")!.activeSelf);
        // Cell 24 is the 24th, a day of the month that was not played. Cell 0 is the blank before
        // the 1st, so the whole cell is hidden.
        Assert.False(stats.cells[24].Find("Played")!.activeSelf);
        Assert.False(stats.cells[0].activeSelf);
    }

    /// <summary>A clock at the end or the start of the calendar: the month arrows stop there instead of throwing.</summary>
    [Theory]
    [InlineData(9999, 12, "NextMonth", "December 9999")]
    [InlineData(1, 1, "PreviousMonth", "January 1")]
    public void The_calendar_arrows_stop_at_the_first_and_last_month_there_is(int year, int month, string arrow, string shown)
    {
        // The middle of the month keeps the day itself valid; one arrow press would lead to year
        // 10000 or year 0, neither of which DateOnly can hold. The heading must therefore stay as
        // it was.
        using var game = DailyGame.Start(new DateOnly(year, month, 15));
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.AchievementScreen);
        game.Game.Ui.Frames(2);
        game.Game.Ui.Click("AchievementScreen/Body/StatsList/Viewport/Content/DailyCard/" + arrow);
        game.Game.Ui.Frames(1);
        Assert.Equal(shown, game.Game.Ui.TextOf("AchievementScreen/Body/StatsList/Viewport/Content/DailyCard/Month"));
    }
}

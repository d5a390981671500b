/*
 * Checks when the home screen offers its collect-coins button and what the resume screen does when
 * it is brought up by hand. The button tests go through TestGame with a data directory, because
 * the day kept under SavedData has to outlast one run or be in place before the start. The resume
 * test needs only a MenuGame.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.UI;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class HomeTests
{
    /// <summary>
    /// Looks the screen up anew on each read, so it follows whichever game is running.
    /// </summary>
    private static bool GiftShown => Screen<MainMenu>(ScreenID.HomeScreen).collectCoinsBtn!.activeSelf;

    [Fact]
    public void The_collect_coins_button_shows_on_the_first_start_of_a_day_and_stays_for_that_run()
    {
        var dir = TestGame.NewDataDir();
        using (var first = TestGame.Start(dir))
        {
            first.UntilSignedIn();
            Assert.True(GiftShown);
            Assert.Equal(DateTime.Now.Day, PlayerPrefs.GetInt("SavedData", 60));
            first.Ui.Click("HomeScreen/GamesButton");
            first.Ui.Click("GameSelectScreen/Footer/HomeButton");
            Assert.True(GiftShown);
        }
        // The first game is disposed by now, so this start reads the day it left in the same
        // directory.
        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        Assert.False(GiftShown);
    }

    [Fact]
    public void Another_day_of_the_month_shows_the_button_again_and_records_today()
    {
        // Gives a day from 1 to 28 that differs from today: 5 gives 6, 28 gives 1 and 31 gives 4.
        int other = DateTime.Now.Day % 28 + 1;
        using var game = TestGame.Start(beforeStart: d => File.WriteAllText(Path.Combine(d, "prefs.json"),
            $"{{\"SavedData\": {{\"type\": \"int\", \"value\": {other}}}}}"));
        game.UntilSignedIn();
        Assert.True(GiftShown);
        Assert.Equal(DateTime.Now.Day, PlayerPrefs.GetInt("SavedData", 60));
    }

    [Fact]
    public void The_resume_screen_nothing_shows_offers_only_a_new_game_and_its_back_goes_home()
    {
        using var game = MenuGame.Start();
        Screens.DeActivate(ScreenID.HomeScreen);
        Screens.Activate(ScreenID.GameResumeScreen);
        game.Ui.Frames(1);
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("GameResumeScreen/Dialogue/Card/ContinueButton"));
        // Calls the handler directly, since the driver cannot click the button; even then no board
        // may open.
        Screen<LevelResumeScreen>(ScreenID.GameResumeScreen).OnContinueButtonClicked();
        Assert.False(Active(ScreenID.GamePlayScreen));
        game.Ui.Click("GameResumeScreen/Dialogue/Card/NewGameButton");
        Assert.True(Active(ScreenID.GameSelectScreen) && !Active(ScreenID.GameResumeScreen));

        Screens.DeActivate(ScreenID.GameSelectScreen);
        Screens.Activate(ScreenID.GameResumeScreen);
        game.Ui.Frames(1);
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        Assert.True(Active(ScreenID.HomeScreen) && !Active(ScreenID.GameResumeScreen));
    }
}

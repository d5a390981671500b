/*
 * Drives screen navigation in a headless game and checks which screens are showing after back-key
 * presses, real clicks and direct activation. A test gets its game from StartedGame, arranges
 * screens through ScreenManager, sends input through game.Ui and reads the outcome with Active.
 * Some tests also compare the one-shot sounds, since a handled back or button plays a click.
 * Screens, preferences and sounds are reached through statics, so a test disposes its game when it
 * ends.
 */
using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class NavigationTests
{
    private static ScreenManager Screens => ScreenManager.Instance;

    /// <summary>
    /// The id must have a screen in the scene: a missing one throws here instead of reading as
    /// inactive.
    /// </summary>
    private static bool Active(ScreenID id) => Screens.GetScreen(id)!.IsActive();

    /// <summary>
    /// Matches the frame stamp as well as the clip, so clicks from earlier in the test and other
    /// effects on that frame are left out.
    /// </summary>
    private static int ClicksOn(long frame) =>
        AudioSystem.OneShots.Count(s => s.Frame == frame && s.Clip == SoundManager.Instance.btnClick);

    /// <summary>
    /// The caller owns the game and must dispose it. Running until signed in matters because the
    /// sign-in screen first covers the home screen, and a click on a covered control does not get
    /// through.
    /// </summary>
    private static TestGame StartedGame()
    {
        var game = TestGame.Start();
        game.UntilSignedIn();
        return game;
    }

    [Fact]
    public void One_press_over_the_home_screen_runs_the_store_back_and_the_home_click_in_the_same_frame()
    {
        using var game = StartedGame();
        Screens.Activate(ScreenID.StoreScreen);
        game.Ui.Frames(1);
        game.Ui.Press(KeyCode.Escape);
        // The frame counter has already moved on when Press returns, so the key was handled one
        // frame back: if it now reads 41, the clicks are stamped 40.
        long pressFrame = game.Host.Frame - 1;
        Assert.False(Active(ScreenID.StoreScreen));
        Assert.True(Active(ScreenID.HomeScreen));
        // The store's back, the home screen's click and the always-active connectivity overlay's click.
        Assert.Equal(3, ClicksOn(pressFrame));
    }

    [Fact]
    public void A_key_held_for_several_frames_acts_once_and_the_screen_it_shows_waits_for_the_next_press()
    {
        using var game = StartedGame();
        // Home is hidden first, so that finding it active later can only come from a back step.
        Screens.DeActivate(ScreenID.HomeScreen);
        Screens.Activate(ScreenID.GameLevelSelectionScreen);
        game.Ui.Frames(1);

        // Three frames with the key down would be enough to walk from level selection through game
        // select to home. Only the first step may happen, so home must still be hidden.
        game.Ui.Hold(KeyCode.Escape, 3);
        Assert.True(Active(ScreenID.GameSelectScreen));
        Assert.False(Active(ScreenID.GameLevelSelectionScreen));
        Assert.False(Active(ScreenID.HomeScreen));

        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.HomeScreen));
        Assert.False(Active(ScreenID.GameSelectScreen));
    }

    [Fact]
    public void While_the_board_is_up_the_back_key_does_nothing_even_on_a_store_opened_over_it()
    {
        using var game = StartedGame();
        Screens.Activate(ScreenID.GamePlayScreen);
        Screens.Activate(ScreenID.StoreScreen);
        game.Ui.Frames(1);
        // Comparing the sound count also catches a back that plays its click without closing
        // anything.
        int before = AudioSystem.OneShots.Count;
        game.Ui.Hold(KeyCode.Escape, 2);
        Assert.True(Active(ScreenID.StoreScreen));
        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal(before, AudioSystem.OneShots.Count);
    }

    [Fact]
    public void The_back_operations_go_where_each_screen_says()
    {
        using var game = StartedGame();
        (ScreenID From, ScreenID To)[] cases =
        [
            (ScreenID.GameSelectScreen, ScreenID.HomeScreen),
            (ScreenID.GameLevelSelectionScreen, ScreenID.GameSelectScreen),
            (ScreenID.CategorySelectionScreen, ScreenID.HomeScreen),
            (ScreenID.CategoryLevelSelectionScreen, ScreenID.CategorySelectionScreen),
            (ScreenID.GameResumeScreen, ScreenID.HomeScreen),
        ];
        foreach (var (from, to) in cases)
        {
            // Clears what the previous case left showing. Without it the home screen opened by the
            // first case would still be active in the third, where it is the expected target, and
            // the check would pass without a working back.
            foreach (var s in Screens.screens) s.Hide();
            Screens.Activate(from);
            game.Ui.Frames(1);
            game.Ui.Press(KeyCode.Escape);
            Assert.False(Active(from), $"{from} should close");
            Assert.True(Active(to), $"back from {from} should open {to}");
        }
    }

    [Fact]
    public void The_settings_back_waits_while_the_help_is_open()
    {
        using var game = StartedGame();
        Screens.Activate(ScreenID.SettingScreen);
        Screens.ShowHowToPlayHelpPopUp(true);
        game.Ui.Frames(1);
        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.SettingScreen));
        game.Ui.Click("HowToPlayHelpPopUp/Card/CloseButton");
        Assert.False(Screens.HowToPlayHelpPopUp!.activeSelf);
        // The same key now closes the settings, which shows that the first press was held up by
        // the open help and not by a missing back.
        game.Ui.Press(KeyCode.Escape);
        Assert.False(Active(ScreenID.SettingScreen));
    }

    [Fact]
    public void The_help_shows_itself_once_unasked_and_always_when_asked_from_settings()
    {
        using var game = StartedGame();
        var help = Screens.HowToPlayHelpPopUp!;

        // With false the help shows only if it has not been shown before: the first call opens it
        // and stores 1, the next leaves it hidden. With true the stored 1 is ignored.
        Screens.ShowHowToPlayHelpPopUp(false);
        Assert.True(help.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("isHelpDisplayed"));

        Screens.HideHowToPlayHelpPopUp();
        Screens.ShowHowToPlayHelpPopUp(false);
        Assert.False(help.activeSelf);

        Screens.ShowHowToPlayHelpPopUp(true);
        Assert.True(help.activeSelf);
    }

    [Fact]
    public void The_first_active_screen_in_the_list_is_the_active_screen_id()
    {
        using var game = StartedGame();
        Screens.Activate(ScreenID.StoreScreen);
        // Home and store are both active, so the winner depends on their order in the list; the
        // expected id is therefore taken from the list itself. This holds only while no other
        // active screen stands before them.
        var first = Screens.screens.First(s => s.screenId is ScreenID.HomeScreen or ScreenID.StoreScreen);
        Assert.Equal(first.screenId, Screens.GetActiveScreenID());
    }

    [Fact]
    public void Home_buttons_and_footer_move_between_screens_through_real_clicks()
    {
        using var game = StartedGame();
        game.Ui.Click("HomeScreen/GamesButton");
        Assert.True(Active(ScreenID.GameSelectScreen));
        Assert.False(Active(ScreenID.HomeScreen));

        // The footer's store button closes game select and brings home back beneath the store, so
        // two screens are active at once.
        game.Ui.Click("GameSelectScreen/Footer/StoreButton");
        Assert.True(Active(ScreenID.HomeScreen));
        Assert.True(Active(ScreenID.StoreScreen));
        Assert.False(Active(ScreenID.GameSelectScreen));
    }
}

/*
 * Checks what the game settles at start-up: the language taken from the device, and the hand-over
 * from splash to home screen. TestGame.Start is given a device language by name, and passing the
 * same data directory to a second start lets it find the first game's preferences. The language is
 * governed by two of them, the stored index and the isFirstRunForLang marker, and is read after a
 * frame or two.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class StartupTests
{
    /// <summary>
    /// Swedish, Finnish and a missing device language all fall back to 2, which is English. The
    /// marker becomes 10 in these cases too, so a fallback also counts as adopted.
    /// </summary>
    [Theory]
    [InlineData("Danish", 0)]
    [InlineData("Dutch", 1)]
    [InlineData("French", 3)]
    [InlineData("German", 4)]
    [InlineData("Italian", 5)]
    [InlineData("Norwegian", 6)]
    [InlineData("Spanish", 7)]
    [InlineData("Swedish", 2)]
    [InlineData("Finnish", 2)]
    [InlineData(null, 2)]
    public void First_start_adopts_the_device_language(string? device, int expected)
    {
        using var game = TestGame.Start(language: device);
        game.Ui.Frames(1);
        Assert.Equal(expected, PlayerPrefs.GetInt("CurrentLanguageIndex", -1));
        Assert.Equal(10, PlayerPrefs.GetInt("isFirstRunForLang"));
    }

    [Fact]
    public void A_later_start_does_not_read_the_device_language_again()
    {
        var dir = TestGame.NewDataDir();
        // Disposed before the second start, so the two games never share the directory while both
        // are running.
        using (var first = TestGame.Start(dir, language: "Danish")) first.Ui.Frames(2);
        using var second = TestGame.Start(dir, language: "Spanish");
        second.Ui.Frames(2);
        Assert.Equal((int)Languages.Danish, PlayerPrefs.GetInt("CurrentLanguageIndex", -1));
    }

    [Fact]
    public void A_marker_of_one_from_an_earlier_build_adopts_the_language_again()
    {
        var dir = TestGame.NewDataDir();
        using (var first = TestGame.Start(dir, language: "English"))
        {
            first.Ui.Frames(2);
            // No save is called here, so the changed marker reaches the next game by way of this
            // one's disposal. Only 10 counts as done: with 1 the stored English gives way to the
            // device's Italian.
            PlayerPrefs.SetInt("isFirstRunForLang", 1);
        }
        using var second = TestGame.Start(dir, language: "Italian");
        second.Ui.Frames(1);
        Assert.Equal((int)Languages.Italian, PlayerPrefs.GetInt("CurrentLanguageIndex", -1));
        Assert.Equal(10, PlayerPrefs.GetInt("isFirstRunForLang"));
    }

    [Fact]
    public void The_splash_hands_over_to_the_home_screen_at_the_end_of_the_first_frame_under_the_sign_in_cover()
    {
        using var game = TestGame.Start();
        var screens = ScreenManager.Instance;
        // Looked up before the first frame runs, while the splash is still showing.
        var splash = game.Ui.Find("SplashScreen")!;
        Assert.True(splash.ActiveInHierarchy);
        game.Ui.Frames(1);
        Assert.True(screens.GetScreen(ScreenID.HomeScreen)!.IsActive());
        Assert.False(screens.GetScreen(ScreenID.SplashScreen)!.IsActive());
        Assert.True(screens.GetScreen(ScreenID.SigninScreen)!.IsActive());
        Assert.True(game.LoggedContaining("Start-up: first frame after"));
        Assert.True(game.LoggedContaining("Start-up: home screen shown after"));
    }

    [Fact]
    public void Every_screen_id_has_exactly_one_screen_in_the_scene()
    {
        using var game = TestGame.Start();
        game.Ui.Frames(1);
        var screens = ScreenManager.Instance.screens;
        foreach (var id in Enum.GetValues<ScreenID>())
        {
            // Fails for a missing screen as well as a doubled one. The object's name must equal
            // the id, and interface paths such as HomeScreen/GamesButton begin with that name.
            Assert.Single(screens, s => s.screenId == id);
            Assert.Equal(id.ToString(), ScreenManager.Instance.GetScreen(id)!.name);
        }
        // A new screen id needs its own screen in the scene and a higher count here.
        Assert.Equal(14, screens.Count);
    }
}

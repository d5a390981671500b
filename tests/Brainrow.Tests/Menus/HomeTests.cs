using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.UI;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class HomeTests
{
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
        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        Assert.False(GiftShown);
    }

    [Fact]
    public void Another_day_of_the_month_shows_the_button_again_and_records_today()
    {
        int other = DateTime.Now.Day % 28 + 1;
        using var game = TestGame.Start(beforeStart: d => File.WriteAllText(Path.Combine(d, "prefs.json"),
            $"{{\"SavedData\": {{\"type\": \"int\", \"value\": {other}}}}}"));
        game.UntilSignedIn();
        Assert.True(GiftShown);
        Assert.Equal(DateTime.Now.Day, PlayerPrefs.GetInt("SavedData", 60));
    }
}

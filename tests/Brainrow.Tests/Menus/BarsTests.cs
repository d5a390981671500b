using System.Numerics;
using Brainrow.Game;
using Brainrow.Game.Managers;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class BarsTests
{
    [Theory]
    [InlineData("HomeButton", new[] { ScreenID.HomeScreen })]
    [InlineData("GamesButton", new[] { ScreenID.GameSelectScreen })]
    [InlineData("CategoriesButton", new[] { ScreenID.CategorySelectionScreen })]
    [InlineData("AchievementsButton", new[] { ScreenID.AchievementScreen })]
    [InlineData("StoreButton", new[] { ScreenID.HomeScreen, ScreenID.StoreScreen })]
    public void Each_footer_button_closes_its_screen_and_opens_its_target_without_a_sound(string button, ScreenID[] shown)
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/CategoriesButton");
        long from = game.Now;
        game.Ui.Click($"CategorySelectionScreen/Footer/{button}");
        var active = Screens.screens.Where(s => s.IsActive() && s.screenId is not ScreenID.NoInternetScreen).Select(s => s.screenId).Order();
        Assert.Equal(shown.Order(), active);
        Assert.Equal(0, ClicksSince(from));
    }

    [Theory]
    [InlineData("AchievementsButton", ScreenID.AchievementScreen)]
    [InlineData("GamesButton", ScreenID.GameSelectScreen)]
    [InlineData("CategoriesButton", ScreenID.CategorySelectionScreen)]
    [InlineData("HomeButton", ScreenID.HomeScreen)]
    public void A_tab_from_the_store_opened_on_a_footer_leaves_no_screen_beneath(string button, ScreenID target)
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/Footer/AchievementsButton");
        game.Ui.Click("AchievementScreen/Footer/StoreButton");
        game.Ui.Click($"StoreScreen/PanelWithNavBar/Footer/{button}");
        var active = Screens.screens.Where(s => s.IsActive() && s.screenId is not ScreenID.NoInternetScreen).Select(s => s.screenId);
        Assert.Equal([target], active);
    }

    [Theory]
    [InlineData(ScreenID.HomeScreen)]
    [InlineData(ScreenID.GameSelectScreen)]
    [InlineData(ScreenID.GameLevelSelectionScreen)]
    [InlineData(ScreenID.CategorySelectionScreen)]
    [InlineData(ScreenID.CategoryLevelSelectionScreen)]
    [InlineData(ScreenID.AchievementScreen)]
    [InlineData(ScreenID.StoreScreen)]
    [InlineData(ScreenID.GamePlayScreen)]
    public void Every_full_screen_paints_an_opaque_backdrop_over_its_whole_area(ScreenID id)
    {
        using var game = MenuGame.Start();
        var screen = Screens.GetScreen(id)!;
        var backdrop = screen.gameObject.GetComponent<Brainrow.Engine.Ui.Image>();
        Assert.NotNull(backdrop);
        var (top, bottom) = backdrop.sprite is { } sprite ? (sprite.Fill, sprite.FillBottom ?? sprite.Fill) : (backdrop.color, backdrop.gradientBottom ?? backdrop.color);
        Assert.Equal((255, 255), (top.A, bottom.A));
        var rect = screen.gameObject.Rect;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.offsetMin, rect.offsetMax));
    }

    [Theory]
    [InlineData("HomeScreen/Footer", "HomeButton")]
    [InlineData("GameSelectScreen/Footer", "GamesButton")]
    [InlineData("GameLevelSelectionScreen/Footer", "GamesButton")]
    [InlineData("CategorySelectionScreen/Footer", "CategoriesButton")]
    [InlineData("CategoryLevelSelectionScreen/Footer", "CategoriesButton")]
    [InlineData("AchievementScreen/Footer", "AchievementsButton")]
    [InlineData("StoreScreen/PanelWithNavBar/Footer", "StoreButton")]
    public void Each_footer_marks_the_tab_of_its_own_screen_and_no_other(string footer, string tab)
    {
        using var game = MenuGame.Start();
        var bar = game.Ui.Find(footer, includeInactive: true)!;
        Assert.Equal([tab], bar.Children.Where(item => item.Find("Current") is not null).Select(item => item.Name));
    }

    [Fact]
    public void The_store_from_the_home_footer_opens_over_the_home_screen_which_stays()
    {
        using var game = MenuGame.Start();
        var home = Screens.GetScreen(ScreenID.HomeScreen)!;
        long enabled = home.EnabledFrame;
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        Assert.True(Active(ScreenID.HomeScreen) && Active(ScreenID.StoreScreen));
        Assert.Equal(enabled, home.EnabledFrame);

        // Home on the home screen's own footer shows it again, refreshing its labels.
        Screens.DeActivate(ScreenID.StoreScreen);
        PlayerRecord.lastGameID = 2;
        game.Ui.Click("HomeScreen/Footer/HomeButton");
        Assert.Equal(GameplayManager.Instance.dataService!.GetUserSkill(2)[0].league, game.Ui.TextOf("HomeScreen/LeagueCard/LeagueText"));
    }

    [Fact]
    public void Settings_and_store_from_the_top_bar_replace_each_other_and_leave_the_screen_beneath()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/GamesButton");
        game.Ui.Click("GameSelectScreen/TopBar/StoreButton");
        Assert.True(Active(ScreenID.StoreScreen) && Active(ScreenID.GameSelectScreen));
        // The store covers the bar in this layout; a bar of the store's own would call the same handlers.
        var bar = game.Find("GameSelectScreen/TopBar").GetComponent<Brainrow.Game.UI.TopBar>()!;
        bar.OnSettingsButtonClicked();
        Assert.True(Active(ScreenID.SettingScreen) && !Active(ScreenID.StoreScreen) && Active(ScreenID.GameSelectScreen));
        bar.OnStoreButtonClicked();
        Assert.True(Active(ScreenID.StoreScreen) && !Active(ScreenID.SettingScreen) && Active(ScreenID.GameSelectScreen));
    }

    [Fact]
    public void A_top_bar_shows_coin_changes_while_active_and_reads_the_balance_when_it_becomes_active_again()
    {
        using var game = MenuGame.Start();
        CoinManager.Instance.SetCoinValue(30);
        Assert.Equal("30", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
        var gamesBar = game.Ui.Find("GameSelectScreen/TopBar/Coins/CoinText", includeInactive: true)!.GetComponent<Brainrow.Engine.Ui.Text>()!;
        string shownWhileHidden = gamesBar.text;
        CoinManager.Instance.SetCoinValue(12);
        Assert.Equal(shownWhileHidden, gamesBar.text);
        game.Ui.Click("HomeScreen/GamesButton");
        Assert.Equal("12", gamesBar.text);
    }
}

/*
 * Plays through the store by its buttons and checks what the player sees against the balance, the
 * log and the ad network. The store screen has two panels, one with a navigation bar for visits
 * from home and a plain one for visits from other screens, and both carry their own watch button
 * and texts. Time moves only as far as a test waits, so the waits are set just before or after the
 * configured ad and rest times. A failed purchase leaves a notice, which the tests close before
 * they ask for the next one.
 */
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Platform.Ads;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>The store as a player uses it: its two layouts, the watch-ad offer and its rest, and the coin packs.</summary>
public class StoreTests
{
    private static StoreScreen Screen => (StoreScreen)ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!;

    /// <summary>
    /// The footer button belongs to the home screen, so this works only while that screen is in
    /// front.
    /// </summary>
    private static void OpenFromHome(Support.TestGame game)
    {
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        Assert.True(Screen.IsActive());
    }

    [Fact]
    public void Over_the_home_screen_the_store_has_the_navigation_bar_and_back_returns_home()
    {
        using var game = Start();
        OpenFromHome(game);
        // ActiveInHierarchy needs the panel and its parents to be on, so it shows that the panel
        // is really visible. The next line reads the other panel's own switch, which has to be off
        // whatever its parents are.
        Assert.True(Screen.panelWithNavBar!.ActiveInHierarchy);
        Assert.False(Screen.panel!.activeSelf);
        Assert.True(game.Ui.Require("StoreScreen/PanelWithNavBar/Footer").ActiveInHierarchy);
        // Both panels have a BackButton, so the path names the panel to pick the right one.
        game.Ui.Click("PanelWithNavBar/BackButton");
        Assert.False(Screen.IsActive());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
    }

    [Fact]
    public void Over_another_screen_the_store_is_plain_and_back_uncovers_that_screen()
    {
        using var game = Start();
        game.Ui.Click("HomeScreen/Footer/GamesButton");
        game.Ui.Click("GameSelectScreen/TopBar/StoreButton");
        Assert.True(Screen.panel!.ActiveInHierarchy);
        Assert.False(Screen.panelWithNavBar!.activeSelf);
        game.Ui.Click("Panel/BackButton");
        Assert.False(Screen.IsActive());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GameSelectScreen)!.IsActive());
        // Back has to return to the screen underneath, not to home as in the other layout.
        Assert.False(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
    }

    [Fact]
    public void A_watched_ad_gives_two_coins_and_rests_both_buttons_for_600_seconds_also_when_the_store_was_left()
    {
        using var game = Start(fill: 1);
        // A video takes 0.5 seconds to load by default, so one is ready after this second.
        game.Ui.Wait(1);
        OpenFromHome(game);
        int coins = Coins;
        game.Ui.Click("PanelWithNavBar/FreeCoins/WatchAdButton");
        // The reward is due after 15 seconds of watching. The wait ends just past that, with the
        // ad still open, so the coins come before it is closed.
        game.Ui.Wait(15.1f);
        Assert.Equal(coins + 2, Coins);
        Assert.True(game.Logged("Coin Buy With AD"));
        // One rest covers both layouts; otherwise a player could watch again at once by opening
        // the store from another screen.
        Assert.False(Screen.timerBtn!.interactable);
        Assert.False(Screen.timerBtn2!.interactable);
        Assert.True(Screen.timerText!.gameObject.activeSelf, "timer text");
        Assert.True(Screen.timerText2!.gameObject.activeSelf, "second timer text");
        Assert.False(Screen.playText!.gameObject.activeSelf || Screen.playText2!.gameObject.activeSelf);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        // The driver refuses a button that cannot be used, so the exception shows that the rest
        // holds for a click too.
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("PanelWithNavBar/FreeCoins/WatchAdButton"));

        game.Ui.Click("PanelWithNavBar/BackButton");
        // The rest has to run on while the store is closed. After 300 and 295 seconds, 595 have
        // passed and the button is still resting; 6 more make 601, just beyond the 600.
        game.Ui.Wait(300);
        OpenFromHome(game);
        Assert.False(Screen.timerBtn.interactable);
        game.Ui.Wait(295);
        Assert.False(Screen.timerBtn2.interactable);
        game.Ui.Wait(6);
        Assert.True(Screen.timerBtn.interactable && Screen.timerBtn2.interactable);
        Assert.True(Screen.playText.gameObject.activeSelf && !Screen.timerText.gameObject.activeSelf);
        Assert.Equal(coins + 2, Coins);
    }

    [Fact]
    public void While_no_video_is_ready_the_watch_button_says_so_and_comes_back_when_one_loads()
    {
        // At a fill rate of 0 each request fails, and only after 3 seconds, which leaves time to
        // see the loading text first.
        using var game = Start(fill: 0, latency: 3);
        OpenFromHome(game);
        const string Label = "PanelWithNavBar/FreeCoins/WatchAdButton/PlayText";
        Assert.Equal("Loading…", game.Ui.TextOf(Label));
        Assert.False(Screen.timerBtn!.interactable);
        // After 4 seconds the request of 3 seconds has come back without a video.
        game.Ui.Wait(4);
        Assert.Equal("No video right now, try again soon", game.Ui.TextOf(Label));
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("PanelWithNavBar/FreeCoins/WatchAdButton"));
        Assert.Null(Network.FullScreen);

        // From here on requests succeed, but the next one comes only with a retry. Waiting for the
        // longest retry pause covers it without fixing the number in the test.
        Network.FillRate = 1;
        game.Ui.Wait(Brainrow.Game.Ads.ApplovinAds.RewardedRetryLongest);
        Assert.Equal("▶  Watch  +2", game.Ui.TextOf(Label));
        game.Ui.Click("PanelWithNavBar/FreeCoins/WatchAdButton");
        Assert.NotNull(Network.FullScreen);
    }

    [Fact]
    public void With_ads_removed_the_watch_offers_are_hidden_and_the_packs_move_up()
    {
        using var game = Start();
        // The position is taken before ads are switched off. The store is still closed then, so
        // the search has to include inactive objects.
        var pack = game.Ui.Find("StoreScreen/PanelWithNavBar/Pack20", includeInactive: true)!.Rect;
        float packAt = pack.anchoredPosition.Y;
        Ads.IsAdsEnabled = false;
        OpenFromHome(game);
        Assert.Null(game.Ui.Find("PanelWithNavBar/FreeCoins"));
        // A shift of more than 200 units is asked for, so a small change of spacing does not pass
        // as closing the gap.
        Assert.True(pack.anchoredPosition.Y < packAt - 200, $"{pack.anchoredPosition.Y} from {packAt}");
        // The watch offer also appears where a locked level is opened, so the test goes on to that
        // dialogue: its ad button has to be gone and its text may speak of coins only.
        game.Ui.Click("PanelWithNavBar/Footer/CategoriesButton");
        game.Ui.Click("\"Painters\"");
        game.Ui.Click(Brainrow.Tests.Menus.MenuGame.CategoryLevels + "/Level1");
        Assert.NotNull(game.Ui.Find("UnlockDialogue/Card/CoinButton"));
        Assert.Null(game.Ui.Find("UnlockDialogue/Card/AdButton"));
        Assert.Equal("Level 1 is locked. Open it for coins.", game.Ui.TextOf("UnlockDialogue/Card/Message"));
    }

    [Theory]
    [InlineData("$0.99", 20)]
    [InlineData("$1.99", 50)]
    [InlineData("$3.49", 100)]
    [InlineData("$7.99", 250)]
    [InlineData("$14.99", 500)]
    public void Each_pack_shows_its_price_and_adds_its_coins_every_time_it_is_bought(string price, int pack)
    {
        using var game = Start();
        OpenFromHome(game);
        int coins = Coins;
        Assert.Equal($"{pack} coins", game.Ui.TextOf($"PanelWithNavBar/Pack{pack}/Coins"));
        // Buying twice shows that a pack is not treated as owned after the first time. For the
        // 100-coin pack the balance must be 100 above the start after the first round and 200
        // after the second.
        for (int i = 1; i <= 2; i++)
        {
            game.Ui.Click($"\"{price}\"");
            Assert.Equal($"{pack} coins for {price}", game.Ui.TextOf("PurchaseDialog/Card/Body"));
            game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
            Assert.Equal(coins + i * pack, Coins);
        }
        Assert.Equal(0, Store.PendingCount);
        // The balance shown on screen is checked as well, with thousands separated by a comma:
        // 1234 reads "1,234".
        Assert.Equal((coins + 2 * pack).ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), game.Ui.TextOf("PanelWithNavBar/TopBar/Coins/CoinText"));
    }

    [Fact]
    public void The_confirmation_says_no_payment_is_taken_and_a_purchase_that_did_not_go_through_says_so()
    {
        using var game = Start();
        OpenFromHome(game);
        game.Ui.Click("\"$0.99\"");
        Assert.Equal("No payment is taken: this edition has no payment provider, so these coins are free.", game.Ui.TextOf("PurchaseDialog/Card/Note"));
        Assert.Equal("Get coins", game.Ui.TextOf("PurchaseDialog/Card/ConfirmButton"));
        game.Ui.Click("PurchaseDialog/Card/CancelButton");
        Assert.Equal("The purchase was cancelled. Nothing was charged.", game.Ui.TextOf("PurchaseFailedNotice/Card/Message"));
        game.Ui.Click("PurchaseFailedNotice/Card/CloseButton");
        // The notice has to be gone after closing, or the check after the next purchase could be
        // reading the old one.
        Assert.Null(game.Ui.Find("StoreScreen/PurchaseFailedNotice"));

        // The switch belongs to the store and stays on until it is set back.
        Store.DeclinePayments = true;
        game.Ui.Click("\"$1.99\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
        Assert.Equal("The purchase did not go through. No coins were taken.", game.Ui.TextOf("PurchaseFailedNotice/Card/Message"));

        // Leaving the store with the dialogue open cancels the purchase without a notice waiting for the next visit.
        game.Ui.Click("PurchaseFailedNotice/Card/CloseButton");
        game.Ui.Click("\"$3.49\"");
        // Escape closes the store while the dialogue is still waiting for an answer.
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        OpenFromHome(game);
        Assert.Null(game.Ui.Find("StoreScreen/PurchaseFailedNotice"));
    }

    [Fact]
    public void A_cancelled_declined_or_abandoned_purchase_adds_nothing_and_writes_one_line_each()
    {
        using var game = Start();
        OpenFromHome(game);
        int coins = Coins;
        game.Ui.Click("\"$0.99\"");
        game.Ui.Click("PurchaseDialog/Card/CancelButton");
        game.Ui.Click("PurchaseFailedNotice/Card/CloseButton");
        Store.DeclinePayments = true;
        game.Ui.Click("\"$1.99\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
        // Payments are accepted again from here, so the purchase at the end of the test can
        // succeed.
        Store.DeclinePayments = false;
        game.Ui.Click("PurchaseFailedNotice/Card/CloseButton");
        // Leaving the store with the dialogue open cancels it, and the next purchase can be asked.
        game.Ui.Click("\"$3.49\"");
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        Assert.False(Screen.IsActive());
        Assert.Equal(coins, Coins);
        // The prefix is spelled as the game logs it; changed only here, the search would find
        // nothing.
        var lines = game.LogLines.Where(l => l.Message.StartsWith("Purchaes failed", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // Comparing whole lists checks the order and the number of lines too, so a failure logged
        // twice is noticed.
        Assert.Equal(
        [
            "Purchaes failed test.coins.20 with reason UserCancelled (the player cancelled the purchase)",
            "Purchaes failed test.coins.50 with reason PaymentDeclined (the payment was declined)",
            "Purchaes failed test.coins.100 with reason UserCancelled (the player cancelled the purchase)",
        ], lines);
        // A cancel is the player's choice; a declined payment is a real failure.
        Assert.All(game.LogLines.Where(l => l.Message.StartsWith("Purchaes failed", StringComparison.Ordinal)),
            l => Assert.Equal(l.Message.Contains("UserCancelled", StringComparison.Ordinal) ? Brainrow.Engine.LogLevel.Info : Brainrow.Engine.LogLevel.Error, l.Level));
        // A purchase that was left open would block this one, so its success shows that Escape
        // really ended it.
        OpenFromHome(game);
        game.Ui.Click("\"$0.99\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
        Assert.Equal(coins + 20, Coins);
        // A product the store does not sell is refused by the store itself.
        Store.Purchase("test.coins.7");
        Assert.True(game.Logged("Purchaes failed test.coins.7 with reason ProductUnavailable (the store's catalogue has no such product)"));
    }
}

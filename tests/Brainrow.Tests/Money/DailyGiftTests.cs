/*
 * Follows the daily gift from the button on the home screen to the coins in the balance. A click
 * either opens the offer at once, if a rewarded ad is ready, or shows a loading pop-up for eight
 * seconds and then confirms the gift. Either way two coins are paid and the day of the month is
 * stored, which hides the button until that day changes. The tests choose the outcome through the
 * fill rate and the date through a clock they pass in.
 */
using Brainrow.Game.DailyGift;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>The daily gift from the home screen: the day bookkeeping, the wait for a rewarded ad, and the pop-ups.</summary>
public class DailyGiftTests
{
    private const string Offer = "Would you like to collect 2 more coins by watching an Ad ?";

    /// <summary>
    /// The stored value is a bare day number, so the row with 31 and 1 April shows that the days
    /// are compared for equality and not for order.
    /// </summary>
    public static TheoryData<int?, string, bool> Days => new()
    {
        // day of the last gift collected (none: first run), today, button shown
        { null, "2026-03-05", true },
        { 5, "2026-03-05", false },
        { 5, "2026-03-06", true },
        { 31, "2026-04-01", true },
        // Only the day of the month counts: a month later on the same day the button stays hidden.
        { 14, "2026-02-14", false },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_collect_button_shows_unless_the_gift_was_collected_on_this_day_of_the_month(int? stored, string today, bool shown)
    {
        // The invariant culture keeps the date from being read differently on another machine, and
        // 9 o'clock keeps it well away from midnight.
        var now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(9);
        using var game = Start(now: () => now, beforeStart: dir =>
        {
            // A null writes nothing, so the key is missing as on a first run. The check at the end
            // then reads the default of 60, which no day of a month can be.
            if (stored is { } day) Prefs(dir, p => p.SetInt("SavedData", day));
        });
        Assert.Equal(shown, game.Ui.Find("HomeScreen/CollectCoinsButton") is not null);
        // Showing it stores nothing: only collecting does.
        Assert.Equal(stored ?? 60, Brainrow.Engine.Storage.PlayerPrefs.GetInt("SavedData", 60));
    }

    [Fact]
    public void The_gift_is_offered_on_every_visit_until_collected_and_again_when_the_day_changes()
    {
        var now = new DateTime(2026, 3, 5, 23, 50, 0);
        // The clock is a lambda over the local variable, so changing the variable later moves the
        // date of the running game.
        using var game = Start(fill: 1, now: () => now);
        const string Gift = "HomeScreen/CollectCoinsButton";
        // The help button moves down when the gift button disappears, so its height is kept to
        // compare both the move and the return.
        float helpWithGift = game.Ui.Require("HomeScreen/HowToPlayButton").Rect.anchoredPosition.Y;
        game.Ui.Click("HomeScreen/Footer/GamesButton");
        game.Ui.Click("GameSelectScreen/Footer/HomeButton");
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        game.Ui.Click("PanelWithNavBar/BackButton");
        Assert.NotNull(game.Ui.Find(Gift));

        // The rewarded ad needs time to load; without it the click would lead to the loading
        // pop-up and there would be no offer to decline.
        game.Ui.Wait(1);
        game.Ui.Click(Gift);
        game.Ui.Click("RewardPopUpForMore/Card/NoButton");
        Assert.Null(game.Ui.Find(Gift));
        Assert.Equal(5, Brainrow.Engine.Storage.PlayerPrefs.GetInt("SavedData", 60));
        // No gap where the button was: the help takes its place.
        Assert.True(game.Ui.Require("HomeScreen/HowToPlayButton").Rect.anchoredPosition.Y < helpWithGift);
        game.Ui.Click("HomeScreen/Footer/GamesButton");
        game.Ui.Click("GameSelectScreen/Footer/HomeButton");
        Assert.Null(game.Ui.Find(Gift));

        // Midnight passes with the home screen up: the next day's gift is offered there and then.
        now = now.AddMinutes(15);
        // The clock now reads 00:05 on the 6th while the stored day is 5. One frame, with no
        // change of screen, must bring the button back.
        game.Ui.Frames(1);
        Assert.NotNull(game.Ui.Find(Gift));
        Assert.Equal(helpWithGift, game.Ui.Require("HomeScreen/HowToPlayButton").Rect.anchoredPosition.Y);
    }

    [Fact]
    public void With_an_ad_ready_the_gift_comes_at_once_and_yes_watches_the_ad_for_two_more_coins()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        int coins = Coins, announced = 0;
        // The handler is kept in a variable because the same delegate is needed to unsubscribe it
        // again.
        Action<int> count = _ => announced++;
        EventManager.OnCoinUpdate += count;
        try
        {
            game.Ui.Click("HomeScreen/CollectCoinsButton");
            Assert.True(game.Ui.Require("DailyGift/RewardPopUpForMore").ActiveInHierarchy);
            // The two coins fly to the balance, and are gone once they have arrived.
            var flight = game.Ui.Require("CoinFlight").GetComponent<Brainrow.Game.UI.CoinFlight>()!;
            Assert.Equal(2, flight.Flying);
            game.Ui.Wait(Brainrow.Game.UI.CoinFlight.FlightSeconds + 0.2f);
            Assert.Equal(0, flight.Flying);
            Assert.Equal(coins + 2, Coins);
            // The update is announced once for each coin, so a gift of two gives two calls.
            Assert.Equal(2, announced);
        }
        finally
        {
            // The event is static and outlives this game, so a handler left behind would go on
            // counting in later tests.
            EventManager.OnCoinUpdate -= count;
        }
        Assert.False(game.Ui.Require("DailyGift").Find("RewardLoadingPopUp")!.activeSelf);
        Assert.Equal("Daily Reward\nCollected", game.Ui.TextOf("RewardPopUpForMore/Card/TitleText"));
        Assert.Equal(Offer, game.Ui.TextOf("RewardPopUpForMore/Card/MessageText"));
        Assert.Null(game.Ui.Find("HomeScreen/CollectCoinsButton"));

        game.Ui.Click("RewardPopUpForMore/Card/YesButton");
        Assert.Null(game.Ui.Find("DailyGift/RewardPopUpForMore"));
        // The reward comes at 15 seconds while the ad is still open, so the balance rises before
        // it is closed.
        game.Ui.Wait(15.1f);
        Assert.Equal(coins + 4, Coins);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        // The long wait after closing would reveal a late second payment, for instance from an
        // eight-second wait still running.
        game.Ui.Wait(20);
        Assert.Equal(coins + 4, Coins);
    }

    [Fact]
    public void With_no_ad_the_gift_waits_eight_seconds_then_confirms_two_coins_and_no_closes_the_offer()
    {
        using var game = Start(fill: 0);
        int coins = Coins;
        game.Ui.Click("HomeScreen/CollectCoinsButton");
        Assert.Equal("Daily Rewards \n Loading...", game.Ui.TextOf("RewardLoadingPopUp/Card/LoadingText"));
        // Just short of the eight seconds nothing may be paid yet; the 0.2 seconds further down
        // cross the limit.
        game.Ui.Wait(7.9f);
        Assert.True(game.Ui.Require("DailyGift/RewardLoadingPopUp").ActiveInHierarchy);
        Assert.Equal(coins, Coins);
        game.Ui.Wait(0.2f);
        Assert.Null(game.Ui.Find("DailyGift/RewardLoadingPopUp"));
        Assert.True(game.Ui.Require("DailyGift/RewardCollectedFinal").ActiveInHierarchy);
        Assert.Equal("Daily\nReward Collected", game.Ui.TextOf("RewardCollectedFinal/Card/TitleText"));
        Assert.Equal(coins + 2, Coins);
        game.Ui.Click("RewardCollectedFinal/Card/CloseButton");
        Assert.Null(game.Ui.Find("DailyGift/RewardCollectedFinal"));

        // The offer's No only closes it.
        var gift = DailyGiftManager.instance!;
        // The offer is opened directly, since without a ready ad the button would not lead to it.
        // Opening it pays two coins by itself, which with the first two makes the four checked
        // below.
        gift.ShowRewrdCollectAndMorePopUp();
        game.Ui.Frames(1);
        game.Ui.Click("RewardPopUpForMore/Card/NoButton");
        Assert.Null(game.Ui.Find("DailyGift/RewardPopUpForMore"));
        Assert.Equal(coins + 4, Coins);
    }

    [Fact]
    public void Each_request_runs_its_own_wait_and_grants_its_own_two_coins_while_the_loading_pop_up_keeps_the_player_from_asking_twice()
    {
        using var game = Start(fill: 0);
        int coins = Coins;
        var gift = DailyGiftManager.instance!;
        game.Ui.Click("HomeScreen/CollectCoinsButton");
        game.Ui.Wait(3);
        // The driver refuses to click something that is covered, and its message names what is in
        // the way. That shows the pop-up blocks the player and the button is not merely missing.
        var covered = Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("HomeScreen/CollectCoinsButton"));
        Assert.Contains("RewardLoadingPopUp", covered.Message);
        // A second request from the scene's controls all the same: it waits and pays on its own.
        gift.GetRewards();
        // The first request began about 3 seconds before the second. At 8.5 seconds only the first
        // has paid; at 11.5 the second, due at 11, has paid as well.
        game.Ui.Wait(5.5f);
        Assert.Equal(coins + 2, Coins);
        game.Ui.Wait(3);
        Assert.Equal(coins + 4, Coins);
    }

    [Fact]
    public void The_final_pop_up_called_not_directly_changes_neither_balance_nor_texts()
    {
        using var game = Start();
        int coins = Coins;
        // Passing false shows the pop-up without the grant, and the title stays empty because the
        // text is filled in only along with the coins.
        DailyGiftManager.instance!.ShowRewardCollectedFinalPopUp(false);
        game.Ui.Frames(1);
        Assert.True(game.Ui.Require("DailyGift/RewardCollectedFinal").ActiveInHierarchy);
        Assert.Equal(coins, Coins);
        Assert.Equal("", game.Ui.TextOf("RewardCollectedFinal/Card/TitleText"));
    }
}

using Brainrow.Game.DailyGift;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>The daily gift from the home screen: the day bookkeeping, the wait for a rewarded ad, and the pop-ups.</summary>
public class DailyGiftTests
{
    private const string Offer = "Would you like to collect 2 more coins by watching an Ad ?";

    public static TheoryData<int?, string, bool, int> Days => new()
    {
        // stored day (none: first run), today, button shown, day stored afterwards
        { null, "2026-03-05", true, 5 },
        { 5, "2026-03-05", false, 5 },
        { 5, "2026-03-06", true, 6 },
        { 31, "2026-04-01", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_collect_button_shows_on_the_first_check_of_a_day_of_the_month(int? stored, string today, bool shown, int storedAfter)
    {
        var now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(9);
        using var game = Start(now: () => now, beforeStart: dir =>
        {
            if (stored is { } day) Prefs(dir, p => p.SetInt("SavedData", day));
        });
        Assert.Equal(shown, game.Ui.Find("HomeScreen/CollectCoinsButton") is not null);
        Assert.Equal(storedAfter, Brainrow.Engine.Storage.PlayerPrefs.GetInt("SavedData", 60));
    }

    [Fact]
    public void Only_the_day_of_the_month_is_compared_so_a_month_later_on_the_same_day_the_button_stays_hidden()
    {
        var now = new DateTime(2026, 2, 14, 9, 0, 0, DateTimeKind.Local);
        using var game = Start(now: () => now, beforeStart: dir => Prefs(dir, p => p.SetInt("SavedData", 14)));
        Assert.Null(game.Ui.Find("HomeScreen/CollectCoinsButton"));
        Assert.Equal(14, Brainrow.Engine.Storage.PlayerPrefs.GetInt("SavedData", 60));
    }

    [Fact]
    public void A_second_check_on_the_same_day_hides_the_button_though_the_gift_was_not_taken()
    {
        using var game = Start();
        Assert.NotNull(game.Ui.Find("HomeScreen/CollectCoinsButton"));
        game.Ui.Click("HomeScreen/Footer/GamesButton");
        game.Ui.Click("GameSelectScreen/Footer/HomeButton");
        Assert.True(game.Ui.Require("HomeScreen").ActiveInHierarchy);
        Assert.Null(game.Ui.Find("HomeScreen/CollectCoinsButton"));
    }

    [Fact]
    public void With_an_ad_ready_the_gift_comes_at_once_and_yes_watches_the_ad_for_two_more_coins()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        int coins = Coins, announced = 0;
        Action<int> count = _ => announced++;
        EventManager.OnCoinUpdate += count;
        try
        {
            game.Ui.Click("HomeScreen/CollectCoinsButton");
            Assert.True(game.Ui.Require("DailyGift/RewardPopUpForMore").ActiveInHierarchy);
            Assert.Equal(coins + 2, Coins);
            Assert.Equal(2, announced);
        }
        finally
        {
            EventManager.OnCoinUpdate -= count;
        }
        Assert.False(game.Ui.Require("DailyGift").Find("RewardLoadingPopUp")!.activeSelf);
        Assert.Equal("Daily Reward\nCollected", game.Ui.TextOf("RewardPopUpForMore/Card/TitleText"));
        Assert.Equal(Offer, game.Ui.TextOf("RewardPopUpForMore/Card/MessageText"));
        Assert.Null(game.Ui.Find("HomeScreen/CollectCoinsButton"));

        game.Ui.Click("RewardPopUpForMore/Card/YesButton");
        Assert.Null(game.Ui.Find("DailyGift/RewardPopUpForMore"));
        game.Ui.Wait(15.1f);
        Assert.Equal(coins + 4, Coins);
        game.Ui.Click("FullScreenAd/CloseAdButton");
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
        var covered = Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("HomeScreen/CollectCoinsButton"));
        Assert.Contains("RewardLoadingPopUp", covered.Message);
        // A second request from the scene's controls all the same: it waits and pays on its own.
        gift.GetRewards();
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
        DailyGiftManager.instance!.ShowRewardCollectedFinalPopUp(false);
        game.Ui.Frames(1);
        Assert.True(game.Ui.Require("DailyGift/RewardCollectedFinal").ActiveInHierarchy);
        Assert.Equal(coins, Coins);
        Assert.Equal("", game.Ui.TextOf("RewardCollectedFinal/Card/TitleText"));
    }
}

/*
 * Runs the game's ad service against a network whose fill rate and answer time the tests set, and
 * follows banner, interstitial and rewarded ads through load, failure, retry and show. Time moves
 * only through the driver's waits and frames, so retry delays can be checked to a fraction of a
 * second. The evidence comes from the network's list of loads, counts of log lines, the screen and
 * the recorded analytics events. Many tests change the fill rate or latency midway, and such a
 * change affects the answers that come after it.
 */
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Platform.Ads;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>The ad service over the house-ad network, set to fill, fail or take its time, as the game runs it.</summary>
public class AdServiceTests
{
    /// <summary>
    /// Logged at each step of the banner retry, so its count tells how many steps have run.
    /// </summary>
    private const string Retrying = "Retrying banner ad load...";
    /// <summary>
    /// Logged when a show finds no loaded banner, so its count tells how many shows took the retry
    /// path.
    /// </summary>
    private const string NotReady = "Banner ad is not ready, creating banner...";

    [Fact]
    public void The_banner_retry_shows_the_loaded_banner_once_and_a_later_show_needs_no_retry()
    {
        using var game = Start(fill: 1);
        // The start already asks for the banner before it has loaded. The retry steps every 10
        // seconds, so 11 seconds take in the step that finds it loaded and shows it.
        game.Ui.Wait(11);
        Assert.NotNull(Network.ShownBanner);
        Assert.Equal(1, game.Count(NotReady));
        Assert.Equal(1, game.Count(Retrying));
        Assert.Equal(1, game.Count("Banner ad loaded, now showing..."));
        Assert.Equal(1, game.Count("Banner ad loaded successfully."));
        Assert.True(game.Ui.Require("BannerBg/HouseBanner").ActiveInHierarchy);
        Assert.StartsWith("Think you know ", game.Ui.TextOf("HouseBanner/Card/Headline"));
        // The layout made room: the screens start below the banner band.
        Assert.Equal(135, GameplayManager.Instance.masterPanel!.offsetMin.Y);

        // With the banner loaded this show takes the direct path, and 11 more seconds would reveal
        // a retry that was still running.
        Ads.ShowBannerAd();
        game.Ui.Wait(11);
        Assert.Equal(1, game.Count(NotReady));
        Assert.Equal(1, game.Count(Retrying));
    }

    /// <summary>The banner's "Ad" tag and its play button are two things: neither is drawn over the other, nor in the same fill.</summary>
    [Fact]
    public void The_banners_tag_and_its_button_are_apart_and_look_apart()
    {
        using var game = Start(fill: 0);
        game.Ui.Frames(2);
        var tag = game.Ui.Require("HouseBanner/Card/AdTag");
        var cta = game.Ui.Require("HouseBanner/Card/Cta");
        RectF a = tag.Rect.rect, b = cta.Rect.rect;
        // Two rectangles overlap only if each begins before the other ends on both axes. The
        // comparisons are strict, so edges that just touch count as apart.
        Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"the tag {a} is drawn over the button {b}");
        Assert.NotEqual(cta.GetComponent<Image>()!.color, tag.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Before_any_banner_has_loaded_the_band_shows_the_games_own_banner_which_counts_no_impression()
    {
        using var game = Start(fill: 0);
        game.Ui.Frames(2);
        Assert.Null(Network.ShownBanner);
        Assert.True(game.Ui.Require("BannerBg/HouseBanner").ActiveInHierarchy);
        Assert.StartsWith("Think you know ", game.Ui.TextOf("HouseBanner/Card/Headline"));
        // The game's own banner can be clicked like an ad, yet neither showing nor clicking it may
        // reach the ad revenue events.
        game.Ui.Click("HouseBanner/Card");
        Assert.DoesNotContain(Events(game.DataDir), e => e.Event == "ad_impression");

        // With ads removed the band stays empty.
        Ads.IsAdsEnabled = false;
        // The band reacts to the flag when a frame runs, so one is needed before looking.
        game.Ui.Frames(1);
        Assert.Null(game.Ui.Find("BannerBg/HouseBanner"));
    }

    [Fact]
    public void A_second_show_while_the_banner_is_not_loaded_creates_it_again_but_starts_no_second_retry()
    {
        using var game = Start(fill: 0);
        // The start has already created the banner, so only the difference from this count belongs
        // to the second show.
        int creates = Network.BannerCreates;
        Ads.ShowBannerAd();
        Assert.Equal(creates + 1, Network.BannerCreates);
        // Long enough for the steps at 0, 10 and 20 seconds but short of the one at 30. A second
        // retry running beside the first would push the count above three.
        game.Ui.Wait(25);
        Assert.Equal(2, game.Count(NotReady));
        // One retry, stepping every 10 seconds: at the start, then 10 and 20 seconds on.
        Assert.Equal(3, game.Count(Retrying));
        // Only a lower bound is checked here, since the number of load answers is not tied to the
        // three retry steps alone.
        Assert.True(game.Count("Failed to load banner ad: No fill") >= 3);
        // Every step sets the banner up again, but its handlers listen once.
        Assert.Equal(1, Network.Banner.LoadedHandlers);
        Assert.Null(Network.ShownBanner);
    }

    [Fact]
    public void A_banner_failure_after_a_load_clears_the_ready_flag_and_the_next_show_retries_again()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(11);
        Assert.True(Ads.IsBannerReady());
        // The shown banner refreshes; a refresh that does not fill is a load failure.
        Network.FillRate = 0;
        // One full refresh period passes, so the shown banner has asked for a new ad and been
        // refused.
        game.Ui.Wait(HouseAdNetwork.BannerRefreshSeconds);
        Assert.False(Ads.IsBannerReady());
        Assert.True(game.Logged("Failed to load banner ad: No fill"));
        // The earlier retry ended when the banner was shown, so this show starts a fresh one, and
        // its first step is logged within the call.
        Ads.ShowBannerAd();
        Assert.Equal(2, game.Count(NotReady));
        Assert.Equal(2, game.Count(Retrying));
        Network.FillRate = 1;
        // The wait covers a refresh that now fills plus one 10-second retry step, which is what
        // finds the banner ready and shows it the second time.
        game.Ui.Wait(HouseAdNetwork.BannerRefreshSeconds + 10);
        Assert.True(Ads.IsBannerReady());
        Assert.Equal(2, game.Count("Banner ad loaded, now showing..."));
    }

    [Fact]
    public void Each_interstitial_failure_starts_its_own_retry_five_seconds_later()
    {
        using var game = Start(fill: 0, latency: 1);
        game.Ui.Wait(20);
        // The load times alone give the retry rhythm, so the other formats, which load from the
        // same network, are filtered out.
        var loads = Network.Loads.Where(l => l.Format == HouseAdNetwork.InterstitialFormat).Select(l => l.Time).ToList();
        Assert.True(loads.Count >= 3, string.Join(", ", loads));
        // Fail one second after each load, retry five seconds after each failure: the delay never grows.
        for (int i = 1; i < loads.Count; i++) Assert.InRange(loads[i] - loads[i - 1], 5.95f, 6.05f);
        // The last load may still be waiting for its answer, so one failure fewer than the loads
        // is enough.
        Assert.True(game.Count("Interstitial ad failed to load: No fill") >= loads.Count - 1);

        // Two failures together: two retries, each five seconds after its failure.
        Network.LoadLatencySeconds = 100;
        // An outstanding answer takes up to 1 second and its retry 5 more, so after 7 seconds the
        // old cycle has run out. With answers now 100 seconds away, no further failure can disturb
        // the count.
        game.Ui.Wait(7);
        int before = InterstitialLoads();
        float at = Brainrow.Engine.Time.time;
        // The failures are raised by hand in the same frame, so a retry shared between them would
        // show up as a single load.
        Network.Interstitial.RaiseLoadFailed(Interstitial, new AdError("No fill"));
        Network.Interstitial.RaiseLoadFailed(Interstitial, new AdError("No fill"));
        game.Ui.Wait(4.9f);
        // At 4.9 seconds neither retry may have fired; the next 0.2 seconds carry the game past
        // the five-second mark.
        Assert.Equal(before, InterstitialLoads());
        game.Ui.Wait(0.2f);
        // Loads are listed in the order they were asked for, so skipping the earlier count leaves
        // just the retries.
        var retries = Network.Loads.Where(l => l.Format == HouseAdNetwork.InterstitialFormat).Skip(before).ToList();
        Assert.Equal(2, retries.Count);
        // The range is slightly wider than five seconds because a retry can fire only on a frame.
        Assert.All(retries, r => Assert.InRange(r.Time - at, 4.95f, 5.1f));
    }

    private static int InterstitialLoads() => Network.Loads.Count(l => l.Format == HouseAdNetwork.InterstitialFormat);

    [Fact]
    public void The_interstitial_shows_when_loaded_closes_after_its_wait_and_loads_the_next()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        Assert.True(Network.IsInterstitialReady(Interstitial));
        float shownAt = Brainrow.Engine.Time.time;
        // The ad to be shown is already loaded. The slow answer applies to the one after it, which
        // keeps the slot empty once this ad is closed.
        Network.LoadLatencySeconds = 100;
        Ads.ShowInterstitial();
        game.Ui.Frames(2);
        Assert.Equal(FullScreenKind.Interstitial, Network.FullScreen?.Kind);
        Assert.True(game.Logged("Ads Showing successfull"));
        Assert.True(game.Ui.Require("AdCanvas/FullScreenAd").ActiveInHierarchy);
        Assert.Equal("Close in 5 s", game.Ui.TextOf("FullScreenAd/Countdown"));
        // The close button must be absent until the countdown has ended, so the player cannot skip
        // the 5 seconds.
        Assert.Null(game.Ui.Find("FullScreenAd/CloseAdButton"));
        // The next interstitial was asked for at once, while this one is on screen; it takes its time.
        Assert.Contains(Network.Loads, l => l.Format == HouseAdNetwork.InterstitialFormat && l.Time >= shownAt);
        game.Ui.Wait(5.1f);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        Assert.Null(Network.FullScreen);
        // The ad's object stays in the canvas and is only switched off, so it is looked up through
        // its parent and its own flag is read.
        Assert.False(game.Ui.Require("AdCanvas").Find("FullScreenAd")!.activeSelf);
        Assert.False(Network.IsInterstitialReady(Interstitial));

        // Not ready: nothing is shown, and no load is asked for.
        int loads = InterstitialLoads();
        // The slow load is still outstanding, so this show finds nothing ready. The count before
        // it proves that the show does not add a second load.
        Ads.ShowInterstitial();
        game.Ui.Frames(2);
        Assert.Null(Network.FullScreen);
        Assert.Equal(loads, InterstitialLoads());
    }

    [Fact]
    public void With_ads_removed_the_network_is_never_started_and_no_ad_or_reward_comes()
    {
        // The flag has to be in the stored preferences before the game starts, because the start
        // decides from it whether the network is initialised.
        using var game = Start(fill: 1, beforeStart: dir => Prefs(dir, p => p.SetInt("IsAdsRemoved", 1)));
        Assert.False(Ads.IsAdsEnabled);
        bool rewarded = false;
        Ads.ShowInterstitial();
        Ads.ShowRewardedVideoAd(() => rewarded = true);
        game.Ui.Wait(25);
        Assert.False(Network.IsInitialized);
        Assert.Null(Network.FullScreen);
        Assert.False(rewarded);
        // With ads removed a rewarded show ends before it looks for a ready ad, so not even the
        // "not ready" line is logged.
        Assert.False(game.Logged("Rewarded video ad is not ready yet."));
        Assert.DoesNotContain(Network.Loads, l => l.Format != HouseAdNetwork.BannerFormat);
        // The banner path still runs, and its retry goes on every 10 seconds.
        Assert.Equal(3, game.Count(Retrying));
    }

    [Fact]
    public void A_second_rewarded_show_replaces_the_callback_and_only_a_watched_ad_rewards()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        var ran = new List<string>();
        Ads.ShowRewardedVideoAd(() => ran.Add("first"));
        game.Ui.Frames(2);
        Assert.Equal(FullScreenKind.Rewarded, Network.FullScreen?.Kind);
        Assert.Equal("Reward in 15 s", game.Ui.TextOf("FullScreenAd/Card/RewardText"));
        // Closing after about 3 of the 15 seconds gives up the reward, so the first callback must
        // not run.
        game.Ui.Wait(3);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        Assert.Empty(ran);

        // The next rewarded ad needs a moment to load before it can be shown.
        game.Ui.Wait(1);
        Ads.ShowRewardedVideoAd(() => ran.Add("second"));
        game.Ui.Wait(15.1f);
        // The first callback was still stored when the second show came. The list holds "second"
        // alone, so the new callback took its place instead of joining it.
        Assert.Equal(["second"], ran);
        Assert.Equal("Reward earned! You can close the ad.", game.Ui.TextOf("FullScreenAd/Card/RewardText"));
        game.Ui.Click("FullScreenAd/CloseAdButton");

        // A reward event with nothing stored does nothing, and a run callback does not run again.
        Network.Rewarded.RaiseReceivedReward(Rewarded, new AdReward("coins", 2), new AdInfo(Rewarded, "Rewarded", "x", 0));
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_failed_rewarded_load_is_asked_again_later_each_time_until_one_fills()
    {
        using var game = Start(fill: 0, latency: 1);
        game.Ui.Wait(45);
        var loads = Network.Loads.Where(l => l.Format == HouseAdNetwork.RewardedFormat).Select(l => l.Time).ToList();
        // An answer one second after each load; then a wait of 5, 10, 20 seconds before the next.
        Assert.True(loads.Count >= 4, string.Join(", ", loads));
        // Each gap is the wait plus one second for the answer: 5 + 1, 10 + 1 and 20 + 1. The loads
        // therefore fall at about 0, 6, 17 and 38 seconds, all within the 45 waited.
        float[] gaps = [6, 11, 21];
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(loads[i + 1] - loads[i], gaps[i] - 0.05f, gaps[i] + 0.05f);
        Assert.Equal(Brainrow.Game.Ads.RewardedState.Unavailable, Brainrow.Game.Ads.ApplovinAds.Rewarded);

        // Once a load fills, the video is there to watch and the next failure starts from the short wait again.
        Network.FillRate = 1;
        // The next retry may be as far off as the longest wait, and the two extra seconds leave
        // room for its one-second answer.
        game.Ui.Wait(Brainrow.Game.Ads.ApplovinAds.RewardedRetryLongest + 2);
        Assert.Equal(Brainrow.Game.Ads.RewardedState.Ready, Brainrow.Game.Ads.ApplovinAds.Rewarded);
        // The ready video can still be shown; it is the load after it that will fail.
        Network.FillRate = 0;
        Ads.ShowRewardedVideoAd(() => { });
        game.Ui.Frames(2);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        // This lets the follow-up load fail after its one second, so that the count below is taken
        // between the failure and its retry.
        game.Ui.Wait(1.1f);
        int before = Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat);
        game.Ui.Wait(5.1f);
        // Exactly one new load within 5.1 seconds means the wait is back to 5 seconds; had it gone
        // on growing, nothing would have been asked yet.
        Assert.Equal(before + 1, Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat));
    }

    [Fact]
    public void A_rewarded_show_with_no_ad_ready_logs_asks_for_a_load_and_never_rewards()
    {
        using var game = Start(fill: 0);
        game.Ui.Wait(2);
        int loads = Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat);
        bool rewarded = false;
        Ads.ShowRewardedVideoAd(() => rewarded = true);
        Assert.True(game.Logged("Rewarded video ad is not ready yet."));
        // No frame runs between the two counts, so the extra load comes from the show itself and
        // not from a retry timer.
        Assert.Equal(loads + 1, Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat));
        game.Ui.Wait(20);
        Assert.False(rewarded);
        Assert.Null(Network.FullScreen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_rewarded_offer_of_a_screen_shows_the_ad_only_when_ready_and_rewards_once_watched(double fill, bool rewards)
    {
        using var game = Start(fill: fill);
        game.Ui.Wait(1);
        int loads = Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat);
        int ran = 0;
        Brainrow.Game.Ads.ApplovinAds.ShowRewardedWhenReady(() => ran++);
        // Counted straight after the call, because retries add loads of their own during the long
        // wait that follows.
        int afterCall = Network.Loads.Count(l => l.Format == HouseAdNetwork.RewardedFormat);
        game.Ui.Wait(15.2f);
        Assert.Equal(rewards ? 1 : 0, ran);
        // A watched ad stays on screen until the player closes it, so it is still there in the
        // filled case.
        Assert.Equal(rewards, Network.FullScreen is not null);
        // Not ready: the offer says nothing and asks for nothing.
        Assert.False(game.Logged("Rewarded video ad is not ready yet."));
        if (!rewards) Assert.Equal(loads, afterCall);
    }

    [Fact]
    public void Every_paid_impression_of_each_format_is_one_ad_impression_event_with_six_parameters_in_order()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(11);
        Ads.ShowInterstitial();
        game.Ui.Wait(5.1f);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        game.Ui.Wait(1);
        Ads.ShowRewardedVideoAd(() => { });
        // One second is enough, because the impression is paid when the ad is shown and not when
        // the reward is earned.
        game.Ui.Wait(1);
        // The game shows no ad of this format here, so its paid event is raised by hand, with
        // another source name and a value of 0.5.
        Network.MRec.RaiseRevenuePaid("1234567890abcdef", new AdInfo("1234567890abcdef", "MRec", "Other Network", 0.5));

        var impressions = Events(game.DataDir).Where(e => e.Event == "ad_impression").ToList();
        Assert.Equal(4, impressions.Count);
        foreach (var (_, p) in impressions)
        {
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.Select(x => x.Key));
            Assert.Equal("AppLovin", p[0].Value!.GetValue<string>());
            Assert.Equal("USD", p[5].Value!.GetValue<string>());
        }
        // ToDictionary throws on a repeated key, so this also proves that the four events belong
        // to four different formats. Index 3 is the ad format in the order checked above.
        var byFormat = impressions.ToDictionary(e => e.Params[3].Value!.GetValue<string>(), e => e.Params);
        Assert.Equal(Banner, byFormat["Banner"][2].Value!.GetValue<string>());
        Assert.Equal(0.012, byFormat["Interstitial"][4].Value!.GetValue<double>());
        Assert.Equal(Rewarded, byFormat["Rewarded"][2].Value!.GetValue<string>());
        Assert.Equal("Other Network", byFormat["MRec"][1].Value!.GetValue<string>());
        Assert.True(game.Logged("Ad Revenue Logged: 0.012 USD from Brainrow House Ads"));
        Assert.True(game.Logged("Ad Revenue Logged: 0.5 USD from Other Network"));
    }
}

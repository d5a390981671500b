namespace Brainrow.Platform.Ads;

public sealed partial class HouseAdNetwork
{
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!IsInitialized) return;
        BannerCreates++;
        if (!banners.ContainsKey(adUnitId)) banners[adUnitId] = new BannerState { Creative = NextCreative() };
        Load(adUnitId, BannerFormat, info =>
        {
            Banner.RaiseLoaded(adUnitId, info);
            DisplayBanner(adUnitId);
        }, error => Banner.RaiseLoadFailed(adUnitId, error));
    }

    public void SetBannerBackgroundColor(string adUnitId, AdColor color)
    {
        if (banners.TryGetValue(adUnitId, out var b)) b.Background = color;
    }

    public void ShowBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b)) return;
        b.Visible = true;
        DisplayBanner(adUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b)) return;
        b.Visible = false;
        b.Displayed = false;
        b.Shown = 0;
    }

    // A banner on screen keeps its ad while a refresh loads; a filled refresh brings a new ad, a failed one is reported.
    private void RefreshBanners(float delta)
    {
        foreach (var (id, b) in banners)
        {
            if (!b.Displayed || loading.Contains(id)) continue;
            b.Shown += delta;
            if (b.Shown < BannerRefreshSeconds) continue;
            b.Shown = 0;
            Load(id, BannerFormat, info =>
            {
                b.Creative = NextCreative();
                b.Displayed = false;
                Banner.RaiseLoaded(id, info);
                DisplayBanner(id);
            }, error => Banner.RaiseLoadFailed(id, error), refresh: true);
        }
    }

    // A banner earns once each time it comes on screen.
    private void DisplayBanner(string id)
    {
        var b = banners[id];
        if (!b.Visible || b.Displayed || !loaded.Contains(id)) return;
        b.Displayed = true;
        var info = Info(id, BannerFormat);
        After(0, () => Banner.RaiseRevenuePaid(id, info));
    }

    /// <summary>The player tapped the banner.</summary>
    public void ClickBanner()
    {
        if (ShownBanner is { } shown) Banner.RaiseClicked(shown.AdUnitId, Info(shown.AdUnitId, BannerFormat));
    }

    public void LoadInterstitial(string adUnitId) =>
        Load(adUnitId, InterstitialFormat, info => Interstitial.RaiseLoaded(adUnitId, info), error => Interstitial.RaiseLoadFailed(adUnitId, error));

    public bool IsInterstitialReady(string adUnitId) => IsInitialized && loaded.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        if (!IsInterstitialReady(adUnitId) || FullScreen is not null) return;
        Display(new FullScreenAd(FullScreenKind.Interstitial, adUnitId, NextCreative(), settings.InterstitialCloseAfterSeconds));
        var info = Info(adUnitId, InterstitialFormat);
        After(0, () =>
        {
            Interstitial.RaiseDisplayed(adUnitId, info);
            Interstitial.RaiseRevenuePaid(adUnitId, info);
        });
    }

    public void LoadRewardedAd(string adUnitId) =>
        Load(adUnitId, RewardedFormat, info => Rewarded.RaiseLoaded(adUnitId, info), error => Rewarded.RaiseLoadFailed(adUnitId, error));

    public bool IsRewardedAdReady(string adUnitId) => IsInitialized && loaded.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        var info = Info(adUnitId, RewardedFormat);
        if (!IsRewardedAdReady(adUnitId) || FullScreen is not null)
        {
            After(0, () => Rewarded.RaiseDisplayFailed(adUnitId, new AdError(FullScreen is null ? "No ad is ready" : "Another ad is on screen"), info));
            return;
        }
        Display(new FullScreenAd(FullScreenKind.Rewarded, adUnitId, NextCreative(), settings.RewardedWatchSeconds));
        After(0, () =>
        {
            Rewarded.RaiseDisplayed(adUnitId, info);
            Rewarded.RaiseRevenuePaid(adUnitId, info);
        });
    }

    private void Display(FullScreenAd ad)
    {
        loaded.Remove(ad.AdUnitId);
        FullScreen = ad;
    }

    private void Advance(FullScreenAd ad, float delta)
    {
        ad.Elapsed += delta;
        if (ad.Kind != FullScreenKind.Rewarded || ad.RewardEarned || ad.SecondsLeft > 0) return;
        ad.RewardEarned = true;
        Rewarded.RaiseReceivedReward(ad.AdUnitId, new AdReward("coins", 2), Info(ad.AdUnitId, RewardedFormat));
    }

    /// <summary>The player closed the full-screen ad; an interstitial only once its wait is over, a rewarded ad at any time.</summary>
    public bool CloseFullScreen()
    {
        if (FullScreen is not { CanClose: true } ad) return false;
        FullScreen = null;
        var info = Info(ad.AdUnitId, ad.Kind == FullScreenKind.Interstitial ? InterstitialFormat : RewardedFormat);
        if (ad.Kind == FullScreenKind.Interstitial) Interstitial.RaiseHidden(ad.AdUnitId, info);
        else Rewarded.RaiseHidden(ad.AdUnitId, info);
        return true;
    }

    /// <summary>The player tapped the rewarded ad's artwork.</summary>
    public void ClickFullScreen()
    {
        if (FullScreen is { Kind: FullScreenKind.Rewarded } ad) Rewarded.RaiseClicked(ad.AdUnitId, Info(ad.AdUnitId, RewardedFormat));
    }
}

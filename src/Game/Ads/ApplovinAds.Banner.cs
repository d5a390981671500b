/*
 * Runs the banner's life, reports paid impressions for all four ad formats and removes event
 * handlers when the service object is destroyed. The load events only set isBannerReady;
 * ShowBannerAd reads it and either shows the banner at once or creates it and starts a coroutine
 * that checks the flag every 10 seconds. Each unsuccessful check runs InitializeBannerAds again,
 * which creates the banner anew but subscribes its handlers only once.
 */
using System.Collections;
using System.Globalization;
using Brainrow.Engine;
using Brainrow.Game.Managers;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.Ads;

public sealed partial class ApplovinAds
{
    public void InitializeBannerAds()
    {
        // Leaves before the flag is set, so a later call with a service present still subscribes.
        if (Mediation is not { } m) return;
        if (!bannerHandlersSubscribed)
        {
            bannerHandlersSubscribed = true;
            m.Banner.OnAdLoadedEvent += OnBannerAdLoadedEvent;
            m.Banner.OnAdLoadFailedEvent += OnBannerAdLoadFailedEvent;
            m.Banner.OnAdClickedEvent += OnBannerAdClickedEvent;
            m.Banner.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
            m.Banner.OnAdExpandedEvent += OnBannerAdExpandedEvent;
            m.Banner.OnAdCollapsedEvent += OnBannerAdCollapsedEvent;
        }
        // Runs once the SDK is initialised and again on every retry step, each time with the same
        // id.
        m.CreateBanner(BannerID, BannerPosition.TopCenter);
        m.SetBannerBackgroundColor(BannerID, new AdColor(0, 0, 0, 1));
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Banner ad loaded successfully.");
        // Loading alone shows nothing: the banner appears at the next ShowBannerAd or the next
        // check of a running retry loop.
        isBannerReady = true;
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Info("Failed to load banner ad: " + error.Message);
        // Clears the flag after an earlier success too, so the next ShowBannerAd creates the
        // banner again instead of showing it.
        isBannerReady = false;
    }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    /// <summary>
    /// Does nothing itself; OnAdRevenuePaidEvent listens to the same banner event and does the
    /// reporting.
    /// </summary>
    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }

    /// <summary>Shows the banner when it has loaded; otherwise creates it and starts the one banner retry.</summary>
    public void ShowBannerAd()
    {
        if (isBannerReady)
        {
            Mediation?.ShowBanner(BannerID);
            GameplayManager.Instance.AdjustBanner();
            return;
        }
        Log.Info("Banner ad is not ready, creating banner...");
        Mediation?.CreateBanner(BannerID, BannerPosition.TopCenter);
        // A non-null handle means a loop is already running, so repeated calls while the banner
        // loads don't start a second one.
        if (retryCoroutine is null) retryCoroutine = StartCoroutine(RetryLoadBanner());
    }

    public void HideBannerAd() => Mediation?.HideBanner(BannerID);

    public bool IsBannerReady() => isBannerReady;

    private IEnumerator RetryLoadBanner()
    {
        // The wait stays the same for every try, unlike the rewarded ad's, which doubles.
        retryDelay = 10f;
        while (true)
        {
            // Checked before each retry, so a banner that loads during the wait is shown when the
            // wait ends, up to 10 seconds later, and is not created again.
            if (isBannerReady)
            {
                Log.Info("Banner ad loaded, now showing...");
                Mediation?.ShowBanner(BannerID);
                GameplayManager.Instance.AdjustBanner();
                // Frees the handle so that a later ShowBannerAd can start a new loop if the banner
                // is no longer ready.
                retryCoroutine = null;
                yield break;
            }
            Log.Info("Retrying banner ad load...");
            InitializeBannerAds();
            yield return new WaitForSeconds(retryDelay);
        }
    }

    /// <summary>
    /// One handler serves all four formats, next to any handler a format has of its own. Each call
    /// subscribes it again, so a second call would report every impression twice.
    /// </summary>
    public void InitializeRevenuePaidCallbacks()
    {
        if (Mediation is not { } m) return;
        m.Interstitial.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        m.Rewarded.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        m.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        m.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
    }

    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        double revenue = impressionData.Revenue;
        // The revenue is sent as it comes, with no conversion, so it must already be in the
        // currency named here.
        FirebaseManager.Instance.LogAnalyticsEvent("ad_impression",
            ("ad_platform", "AppLovin"),
            ("ad_source", impressionData.NetworkName),
            ("ad_unit_name", impressionData.AdUnitIdentifier),
            ("ad_format", impressionData.AdFormat),
            ("value", revenue),
            ("currency", "USD"));
        // The invariant culture keeps a decimal point in the amount whatever the device's
        // language.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Ad Revenue Logged: {0} USD from {1}", revenue, impressionData.NetworkName));
    }

    protected override void OnDestroy()
    {
        // Mediation is static and can outlive this object; a handler left on it would keep the
        // object in memory and still be called. Removing a handler that was never added does
        // nothing, so this also works for a duplicate destroyed in Awake or when ads were off at
        // the start. A duplicate removes only its own handlers, not those of the live instance.
        if (Mediation is not { } m) return;
        m.Interstitial.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        m.Interstitial.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
        m.Interstitial.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        m.Rewarded.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        m.Rewarded.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        m.Rewarded.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        m.Rewarded.OnAdClickedEvent -= OnRewardedAdClickedEvent;
        m.Rewarded.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        m.Rewarded.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        m.Rewarded.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        m.Interstitial.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        m.Rewarded.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        m.Banner.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        m.MRec.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        m.OnSdkInitializedEvent -= OnSdkInitialized;
    }
}

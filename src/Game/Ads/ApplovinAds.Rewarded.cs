using Brainrow.Engine;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.Ads;

public sealed partial class ApplovinAds
{
    public void InitializeRewardedAds()
    {
        if (Mediation is not { } m) return;
        m.Rewarded.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        m.Rewarded.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        m.Rewarded.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        m.Rewarded.OnAdClickedEvent += OnRewardedAdClickedEvent;
        m.Rewarded.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        m.Rewarded.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        m.Rewarded.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        m.Rewarded.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (IsAdsEnabled) Mediation?.LoadRewardedAd(RewardID);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error) { }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        var callback = _onRewardedCallback;
        _onRewardedCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// What the screens do with a rewarded offer: when the rewarded ad is ready, show it with
    /// <paramref name="onRewarded"/>; otherwise nothing happens (no message, no load request).
    /// </summary>
    public static void ShowRewardedWhenReady(Action onRewarded)
    {
        if (IsRewardedAdReady()) Instance?.ShowRewardedVideoAd(onRewarded);
    }

    /// <summary>
    /// Shows the rewarded ad; <paramref name="onRewarded"/> runs once, when the player has watched it
    /// to the end. With ads off, or no ad ready, it never runs.
    /// </summary>
    public void ShowRewardedVideoAd(Action onRewarded)
    {
        if (!IsAdsEnabled || Mediation is not { } m) return;
        if (m.IsRewardedAdReady(RewardID))
        {
            _onRewardedCallback = onRewarded;
            m.ShowRewardedAd(RewardID);
        }
        else
        {
            Log.Info("Rewarded video ad is not ready yet.");
            LoadRewardedAd();
        }
    }
}

using System.Collections;
using Brainrow.Engine;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.Ads;

/// <summary>What a rewarded offer can tell the player: none at all, one on its way, one to watch, or none for now.</summary>
public enum RewardedState
{
    Off,
    Loading,
    Ready,
    Unavailable,
}

public sealed partial class ApplovinAds
{
    /// <summary>The first wait after a failed rewarded load; it doubles with each failure in a row, up to the longest.</summary>
    public const float RewardedRetryFirst = 5f;
    public const float RewardedRetryLongest = 60f;

    // Failed rewarded loads since the last one that filled; the retry waits longer with each.
    private int rewardedFailures;
    private bool rewardedRetryWaiting;

    /// <summary>What the screens show on a rewarded offer now; with ads removed or no ad service there is none to offer.</summary>
    public static RewardedState Rewarded =>
        Instance is not { IsDestroyed: false } ads || Mediation is null || !ads.serviceStarting || !ads.IsAdsEnabled ? RewardedState.Off
        : IsRewardedAdReady() ? RewardedState.Ready
        : ads.rewardedFailures > 0 ? RewardedState.Unavailable
        : RewardedState.Loading;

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

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => rewardedFailures = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        rewardedFailures++;
        if (rewardedRetryWaiting) return;
        float wait = Math.Min(RewardedRetryLongest, RewardedRetryFirst * MathF.Pow(2, Math.Min(rewardedFailures - 1, 10)));
        Log.Info($"Rewarded ad failed to load: {error.Message}; retrying in {wait.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} s");
        StartCoroutine(RetryLoadRewarded(wait));
    }

    private IEnumerator RetryLoadRewarded(float wait)
    {
        rewardedRetryWaiting = true;
        yield return new WaitForSeconds(wait);
        rewardedRetryWaiting = false;
        LoadRewardedAd();
    }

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

namespace Brainrow.Platform.Ads;

/// <summary>What the network says about one ad: its unit, format, network and the revenue it earned (US dollars).</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue);

public sealed record AdError(string Message);

/// <summary>The reward a network sends; the game's own callback decides what the player gets.</summary>
public sealed record AdReward(string Label, int Amount);

public sealed record SdkConfiguration(bool Initialized);

/// <summary>A colour of four floats from 0 to 1.</summary>
public readonly record struct AdColor(float R, float G, float B, float A);

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The banner's events; every event passes the ad unit id first.</summary>
public sealed class BannerEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdExpandedEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    public void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    public void RaiseLoadFailed(string id, AdError error) => OnAdLoadFailedEvent?.Invoke(id, error);
    public void RaiseClicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);
    public void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
    public void RaiseExpanded(string id, AdInfo info) => OnAdExpandedEvent?.Invoke(id, info);
    public void RaiseCollapsed(string id, AdInfo info) => OnAdCollapsedEvent?.Invoke(id, info);

    /// <summary>How many handlers listen to the loaded event; a second subscription shows here.</summary>
    public int LoadedHandlers => OnAdLoadedEvent?.GetInvocationList().Length ?? 0;
}

public sealed class InterstitialEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    public void RaiseLoadFailed(string id, AdError error) => OnAdLoadFailedEvent?.Invoke(id, error);
    public void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);
    public void RaiseHidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);
    public void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
}

public sealed class RewardedEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    public void RaiseLoadFailed(string id, AdError error) => OnAdLoadFailedEvent?.Invoke(id, error);
    public void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);
    public void RaiseDisplayFailed(string id, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);
    public void RaiseClicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);
    public void RaiseHidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);
    public void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
    public void RaiseReceivedReward(string id, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);
}

/// <summary>The medium rectangle: the game shows none, but listens to its revenue.</summary>
public sealed class MRecEvents
{
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
}

/// <summary>
/// An ad-mediation service: SDK key and initialisation, banner, interstitial and rewarded ad units,
/// and their events. Every event is delivered on the engine's main thread.
/// </summary>
public interface IAdMediation
{
    event Action<SdkConfiguration>? OnSdkInitializedEvent;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    bool IsInitialized { get; }

    BannerEvents Banner { get; }
    InterstitialEvents Interstitial { get; }
    RewardedEvents Rewarded { get; }
    MRecEvents MRec { get; }

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, AdColor color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
}

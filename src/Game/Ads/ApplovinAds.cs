using System.Collections;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.Ads;

/// <summary>
/// The app's one advertising service: initialises the ad-mediation service, keeps the interstitial
/// and rewarded ads loaded, retries failed loads, shows ads on request and reports every paid impression.
/// </summary>
public sealed partial class ApplovinAds : Behaviour
{
    public static ApplovinAds? Instance { get; private set; }

    /// <summary>The ad-mediation service the host picked; none leaves the game without ads.</summary>
    public static IAdMediation? Mediation { get; set; }

    public string SDK_Key = "";
    public string InterstitialId_Android = "";
    public string RewardId_Android = "";
    public string BannerId_Android = "";
    public string InterstitialId_Ios = "";
    public string RewardId_Ios = "";
    public string BannerId_Ios = "";
    public string InterstitialID = "";
    public string RewardID = "";
    public string BannerID = "";
    public const string AdRemovedKey = "IsAdsRemoved";
    public bool isBannerReady;
    public Coroutine? retryCoroutine;
    public Action? _onRewardedCallback;
    public float retryDelay;

    // Each retry step sets the banner up again; its handlers are subscribed the first time only,
    // so one banner event runs each handler once however many retries ran.
    private bool bannerHandlersSubscribed;

    private bool serviceStarting;

    public bool IsAdsEnabled
    {
        get => PlayerPrefs.GetInt(AdRemovedKey, 0) == 0;
        set => PlayerPrefs.SetInt(AdRemovedKey, value ? 0 : 1);
    }

    /// <summary>The rewarded readiness test the screens use before asking for a rewarded ad; it does not consult the ads switch.</summary>
    public static bool IsRewardedAdReady() =>
        Instance is { IsDestroyed: false } ads && Mediation is { } m && m.IsRewardedAdReady(ads.RewardID);

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            gameObject.DontDestroyOnLoad = true;
        }
        else
        {
            Objects.Destroy(gameObject);
        }
        InterstitialID = InterstitialId_Android;
        RewardID = RewardId_Android;
        BannerID = BannerId_Android;
    }

    protected override void Start()
    {
        if (!IsAdsEnabled) return;
        if (Mediation is not { } m)
        {
            Log.Error("No ad-mediation service is configured; no ads are shown.");
            return;
        }
        m.OnSdkInitializedEvent += OnSdkInitialized;
        m.SetSdkKey(SDK_Key);
        m.InitializeSdk();
        // Without a key the service never starts, so there is never a video to offer.
        serviceStarting = SDK_Key.Length > 0;
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        InitializeRevenuePaidCallbacks();
    }

    public void InitializeInterstitialAds()
    {
        if (Mediation is not { } m) return;
        m.Interstitial.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
        m.Interstitial.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        m.Interstitial.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        if (IsAdsEnabled) Mediation?.LoadInterstitial(InterstitialID);
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Info("Interstitial ad failed to load: " + error.Message);
        StartCoroutine(RetryLoadInterstitial());
    }

    private IEnumerator RetryLoadInterstitial()
    {
        yield return new WaitForSeconds(5f);
        LoadInterstitial();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Ads Showing successfull");
        LoadInterstitial();
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo) => LoadInterstitial();

    /// <summary>Finished levels with no interstitial after them, for a new player.</summary>
    public int interstitialFreeLevels = 3;
    /// <summary>The least game time between two interstitials.</summary>
    public float interstitialEverySeconds = 180;
    private float? lastInterstitialAt;

    /// <summary>
    /// After the player has left a level's end: an interstitial, unless they have finished no more
    /// than the free levels yet or one was shown less than the set time ago.
    /// </summary>
    public void ShowInterstitialAfterLevel(int levelsFinished)
    {
        if (levelsFinished <= interstitialFreeLevels) return;
        if (lastInterstitialAt is { } last && Time.time - last < interstitialEverySeconds) return;
        if (!IsAdsEnabled || Mediation is not { } m || !m.IsInterstitialReady(InterstitialID)) return;
        lastInterstitialAt = Time.time;
        m.ShowInterstitial(InterstitialID);
    }

    /// <summary>Shows the interstitial when ads are on and one is loaded; otherwise does nothing.</summary>
    public void ShowInterstitial()
    {
        if (IsAdsEnabled && Mediation is { } m && m.IsInterstitialReady(InterstitialID)) m.ShowInterstitial(InterstitialID);
    }
}

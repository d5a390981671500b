using Brainrow.Engine;

namespace Brainrow.Platform.Ads;

public enum FullScreenKind
{
    Interstitial,
    Rewarded,
}

/// <summary>The full-screen ad on screen now, as the view draws it.</summary>
public sealed class FullScreenAd(FullScreenKind kind, string adUnitId, int creative, float duration)
{
    public FullScreenKind Kind { get; } = kind;
    public string AdUnitId { get; } = adUnitId;
    public int Creative { get; } = creative;
    /// <summary>For an interstitial, the wait before it can be closed; for a rewarded ad, the watch time.</summary>
    public float Duration { get; } = duration;
    public float Elapsed { get; internal set; }
    public bool RewardEarned { get; internal set; }
    public float SecondsLeft => Math.Max(0, Duration - Elapsed);
    /// <summary>An interstitial closes once its wait is over; a rewarded ad can always be closed, early ones without reward.</summary>
    public bool CanClose => Kind == FullScreenKind.Rewarded || SecondsLeft <= 0;
}

/// <summary>
/// Our own ad network, drawn in the game window by the game's view: loads answer after a latency
/// and fill with a given rate; every displayed ad is a paid impression. It runs on the main
/// thread, ticked once per frame by a small object of its own, and raises every event from that tick.
/// </summary>
public sealed partial class HouseAdNetwork : IAdMediation
{
    public const string NetworkName = "Brainrow House Ads";
    public const string BannerFormat = "Banner";
    public const string InterstitialFormat = "Interstitial";
    public const string RewardedFormat = "Rewarded";
    /// <summary>A banner on screen loads a new ad this often; each new ad is an impression.</summary>
    public const float BannerRefreshSeconds = 30f;

    private readonly HouseAdSettings settings;
    private readonly Random random;
    private readonly List<(float Due, Action Run)> timers = new();
    private readonly Dictionary<string, BannerState> banners = new();
    private readonly HashSet<string> loading = new();
    private readonly HashSet<string> loaded = new();
    private float now;
    private int creatives;
    private string? sdkKey;

    public HouseAdNetwork(HouseAdSettings settings)
    {
        this.settings = settings;
        FillRate = settings.FillRate;
        LoadLatencySeconds = settings.LoadLatencySeconds;
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
        if (Engine.Scene.Current is not null) new GameObject("HouseAdNetwork").AddComponent<HouseAdClock>().network = this;
    }

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public BannerEvents Banner { get; } = new();
    public InterstitialEvents Interstitial { get; } = new();
    public RewardedEvents Rewarded { get; } = new();
    public MRecEvents MRec { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Changeable while running, so a test (or a demo) can make loads fail, fill or take longer.</summary>
    public double FillRate { get; set; }
    public float LoadLatencySeconds { get; set; }

    /// <summary>Every load request the network was given (also those it ignored: before initialising, while loading or loaded): format, unit and game time.</summary>
    public List<(string Format, string AdUnitId, float Time)> Loads { get; } = new();

    public int BannerCreates { get; private set; }

    /// <summary>The banner shown now (loaded and asked to show), or none.</summary>
    public (string AdUnitId, int Creative, AdColor Background)? ShownBanner
    {
        get
        {
            // Read every frame by the banner's view: a plain loop leaves no garbage.
            foreach (var b in banners)
            {
                if (b.Value.Visible && loaded.Contains(b.Key)) return (b.Key, b.Value.Creative, b.Value.Background);
            }
            return null;
        }
    }

    public FullScreenAd? FullScreen { get; private set; }

    public void SetSdkKey(string key) => sdkKey = key;

    public void InitializeSdk()
    {
        if (string.IsNullOrEmpty(sdkKey))
        {
            Log.Info("House ads: initialise was asked without an SDK key; ads stay off.");
            return;
        }
        After(0, () =>
        {
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true));
        });
    }

    /// <summary>Advances the network's clock by a frame of game time and runs what is due.</summary>
    public void Tick(float deltaSeconds)
    {
        now += deltaSeconds;
        if (FullScreen is { } ad) Advance(ad, deltaSeconds);
        RefreshBanners(deltaSeconds);
        if (!AnyDue()) return;
        foreach (var due in timers.Where(t => t.Due <= now + 1e-4f).ToList())
        {
            timers.Remove(due);
            due.Run();
        }
    }

    private bool AnyDue()
    {
        foreach (var t in timers)
        {
            if (t.Due <= now + 1e-4f) return true;
        }
        return false;
    }

    private void After(float seconds, Action run) => timers.Add((now + seconds, run));

    private AdInfo Info(string id, string format) => new(id, format, NetworkName, format switch
    {
        BannerFormat => settings.BannerRevenue,
        InterstitialFormat => settings.InterstitialRevenue,
        _ => settings.RewardedRevenue,
    });

    /// <summary>Starts a load unless one runs or an ad is ready; answers after the latency, filled or not.</summary>
    private void Load(string id, string format, Action<AdInfo> filled, Action<AdError> failed, bool refresh = false)
    {
        Loads.Add((format, id, now));
        if (!IsInitialized || loading.Contains(id) || (loaded.Contains(id) && !refresh)) return;
        loading.Add(id);
        After(LoadLatencySeconds, () =>
        {
            loading.Remove(id);
            if (random.NextDouble() < FillRate)
            {
                loaded.Add(id);
                filled(Info(id, format));
            }
            else
            {
                failed(new AdError("No fill"));
            }
        });
    }

    private int NextCreative() => creatives++;

    private sealed class BannerState
    {
        public bool Visible;
        public bool Displayed;
        public float Shown;
        public int Creative;
        public AdColor Background = new(0, 0, 0, 1);
    }
}

/// <summary>Ticks the house-ad network once per frame with the frame's game time.</summary>
public sealed class HouseAdClock : Behaviour
{
    internal HouseAdNetwork? network;

    protected override void Update() => network?.Tick(Time.deltaTime);
}

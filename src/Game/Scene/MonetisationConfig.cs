using Brainrow.Platform.Ads;

namespace Brainrow.Game.Scene;

/// <summary>The ad-mediation account: SDK key and ad unit ids, and how the house-ad network behaves.</summary>
public sealed record AdsConfig
{
    public string SdkKey { get; init; } = "";
    public string InterstitialIdAndroid { get; init; } = "";
    public string RewardIdAndroid { get; init; } = "";
    public string BannerIdAndroid { get; init; } = "";
    public string InterstitialIdIos { get; init; } = "";
    public string RewardIdIos { get; init; } = "";
    public string BannerIdIos { get; init; } = "";
    /// <summary>How many finished levels a new player sees no interstitial after.</summary>
    public int InterstitialFreeLevels { get; init; } = 3;
    /// <summary>The least time between two interstitials, in seconds.</summary>
    public float InterstitialEverySeconds { get; init; } = 180;
    public HouseAdSettings House { get; init; } = new();
}

/// <summary>One coin pack of the store: its coins, the product that sells it and its price.</summary>
public sealed record CoinPack(int Coins, string ProductId, decimal Price);

public sealed record PurchasesConfig
{
    public string Currency { get; init; } = "USD";
    public IReadOnlyList<CoinPack> Packs { get; init; } = [];
}

/// <summary>The attribution account's API keys.</summary>
public sealed record AttributionConfig
{
    public string AndroidKey { get; init; } = "";
    public string IosKey { get; init; } = "";
}

/// <summary>The parts of the enciphered preferences' key and the preference key of its random part.</summary>
public sealed record SecPrefConfig
{
    public string KeyPrefix { get; init; } = "";
    public string KeyRand { get; init; } = "";
    public string KeySuffix { get; init; } = "";
    public string RandKey { get; init; } = "";
}

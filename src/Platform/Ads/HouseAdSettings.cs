namespace Brainrow.Platform.Ads;

/// <summary>How the house-ad network behaves: how often a load fills, how long it takes, and what each impression earns.</summary>
public sealed record HouseAdSettings
{
    /// <summary>The share of loads that fill, from 0 (every load fails) to 1 (every load fills).</summary>
    public double FillRate { get; init; } = 0.9;
    /// <summary>Seconds of game time from a load request to its answer.</summary>
    public float LoadLatencySeconds { get; init; } = 1.5f;
    /// <summary>Revenue of one paid impression, in US dollars, per format.</summary>
    public double BannerRevenue { get; init; } = 0.0004;
    public double InterstitialRevenue { get; init; } = 0.012;
    public double RewardedRevenue { get; init; } = 0.025;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseAfterSeconds { get; init; } = 5f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardedWatchSeconds { get; init; } = 15f;
    /// <summary>Seed of the fill draws, so a run can be repeated; none draws freshly each run.</summary>
    public int? Seed { get; init; }
}

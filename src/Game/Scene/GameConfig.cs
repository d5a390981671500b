namespace Brainrow.Game.Scene;

/// <summary>Deployment settings the scene is built with; the host fills them from configuration.</summary>
public sealed record GameConfig
{
    /// <summary>Address the connectivity overlay probes; empty turns the probe off.</summary>
    public string ProbeUrl { get; init; } = "";
    public float ProbeIntervalSeconds { get; init; } = 10f;
    public float ProbeTimeoutSeconds { get; init; } = 10f;
    public AdsConfig Ads { get; init; } = new();
    public PurchasesConfig Purchases { get; init; } = new();
    public AttributionConfig Attribution { get; init; } = new();
    public SecPrefConfig SecPref { get; init; } = new();
    public Daily.DailyConfig Daily { get; init; } = new();
}

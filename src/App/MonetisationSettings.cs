/*
 * Builds the ad, purchase, attribution and preference parts of the config from two sources. Read
 * lays the settings file over the config it is given, and FromEnvironment lays environment
 * variables over its own input; both return a copy and keep the earlier value where a setting is
 * absent. The JSON helpers take that earlier value as a fallback, while the environment helpers
 * return null for ?? to replace. The file has to come first, because the pack variables are named
 * after packs already in the config. Ranges and forms are left to Check.
 */
using System.Globalization;
using System.Text.Json;
using Brainrow.Game.Scene;

namespace Brainrow.App;

/// <summary>
/// The ad, purchase, attribution and enciphered-preference settings: read from appsettings.json,
/// overridden by BRAINROW_* environment variables, then checked, each bad value with one message
/// that names the setting (never its value when it is a key).
/// </summary>
public static partial class MonetisationSettings
{
    /// <summary>
    /// Must stay in ascending order: Check sorts the configured sizes and compares them with this
    /// array position by position.
    /// </summary>
    public static readonly int[] PackSizes = [20, 50, 100, 250, 500];

    /// <summary>
    /// A section missing from the file leaves its part of the config untouched. A value of the
    /// wrong JSON kind throws from the JsonElement getter that reads it.
    /// </summary>
    public static GameConfig Read(GameConfig config, JsonElement root)
    {
        var ads = config.Ads;
        if (root.TryGetProperty("Ads", out var a))
        {
            // The House values are nested in the config but sit directly under "Ads" in the file,
            // so Ads:FillRate ends up in Ads.House.FillRate.
            ads = ads with
            {
                SdkKey = Str(a, "SdkKey", ads.SdkKey),
                InterstitialIdAndroid = Str(a, "InterstitialIdAndroid", ads.InterstitialIdAndroid),
                RewardIdAndroid = Str(a, "RewardIdAndroid", ads.RewardIdAndroid),
                BannerIdAndroid = Str(a, "BannerIdAndroid", ads.BannerIdAndroid),
                InterstitialIdIos = Str(a, "InterstitialIdIos", ads.InterstitialIdIos),
                RewardIdIos = Str(a, "RewardIdIos", ads.RewardIdIos),
                BannerIdIos = Str(a, "BannerIdIos", ads.BannerIdIos),
                InterstitialFreeLevels = Int(a, "InterstitialFreeLevels", ads.InterstitialFreeLevels),
                InterstitialEverySeconds = (float)Num(a, "InterstitialEverySeconds", ads.InterstitialEverySeconds),
                House = ads.House with
                {
                    FillRate = Num(a, "FillRate", ads.House.FillRate),
                    LoadLatencySeconds = (float)Num(a, "LoadLatencySeconds", ads.House.LoadLatencySeconds),
                    BannerRevenue = Num(a, "BannerRevenue", ads.House.BannerRevenue),
                    InterstitialRevenue = Num(a, "InterstitialRevenue", ads.House.InterstitialRevenue),
                    RewardedRevenue = Num(a, "RewardedRevenue", ads.House.RewardedRevenue),
                },
            };
        }
        var purchases = config.Purchases;
        if (root.TryGetProperty("Purchases", out var p))
        {
            purchases = purchases with { Currency = Str(p, "Currency", purchases.Currency) };
            if (p.TryGetProperty("Packs", out var packs))
            {
                // The file's list replaces the earlier packs as a whole, and GetProperty throws
                // when a pack lacks one of its three keys. A null ProductId becomes empty, which
                // Check refuses. ToList reads the JSON now instead of at each later enumeration.
                purchases = purchases with
                {
                    Packs = packs.EnumerateArray().Select(e => new CoinPack(
                        e.GetProperty("Coins").GetInt32(), e.GetProperty("ProductId").GetString() ?? "", e.GetProperty("Price").GetDecimal())).ToList(),
                };
            }
        }
        var attribution = config.Attribution;
        if (root.TryGetProperty("Attribution", out var t))
        {
            // Built new, not copied with "with": a property added to AttributionConfig must be
            // listed here too, or this section's presence would reset it to its default.
            attribution = new AttributionConfig { AndroidKey = Str(t, "AndroidKey", attribution.AndroidKey), IosKey = Str(t, "IosKey", attribution.IosKey) };
        }
        var secPref = config.SecPref;
        if (root.TryGetProperty("SecPref", out var s))
        {
            // Also built new, so the same care applies to properties added to SecPrefConfig.
            secPref = new SecPrefConfig
            {
                KeyPrefix = Str(s, "KeyPrefix", secPref.KeyPrefix),
                KeyRand = Str(s, "KeyRand", secPref.KeyRand),
                KeySuffix = Str(s, "KeySuffix", secPref.KeySuffix),
                RandKey = Str(s, "RandKey", secPref.RandKey),
            };
        }
        return config with { Ads = ads, Purchases = purchases, Attribution = attribution, SecPref = secPref };
    }

    /// <summary>The environment's overrides: BRAINROW_ADS_SDK_KEY, BRAINROW_ADS_FILL_RATE, BRAINROW_PACK_20_PRICE … (README lists them).</summary>
    public static GameConfig FromEnvironment(GameConfig config, Func<string, string?> env)
    {
        var ads = config.Ads;
        // Only null falls back: a variable set to an empty string replaces the file's key or id,
        // which leaves that service unconfigured. The three id variables set the Android ids; the
        // iOS ids keep their values.
        ads = ads with
        {
            SdkKey = env("BRAINROW_ADS_SDK_KEY") ?? ads.SdkKey,
            InterstitialIdAndroid = env("BRAINROW_ADS_INTERSTITIAL_ID") ?? ads.InterstitialIdAndroid,
            RewardIdAndroid = env("BRAINROW_ADS_REWARDED_ID") ?? ads.RewardIdAndroid,
            BannerIdAndroid = env("BRAINROW_ADS_BANNER_ID") ?? ads.BannerIdAndroid,
            InterstitialFreeLevels = (int?)EnvNum(env, "BRAINROW_ADS_INTERSTITIAL_FREE_LEVELS") ?? ads.InterstitialFreeLevels,
            InterstitialEverySeconds = (float?)EnvNum(env, "BRAINROW_ADS_INTERSTITIAL_EVERY") ?? ads.InterstitialEverySeconds,
            House = ads.House with
            {
                FillRate = EnvNum(env, "BRAINROW_ADS_FILL_RATE") ?? ads.House.FillRate,
                LoadLatencySeconds = (float)(EnvNum(env, "BRAINROW_ADS_LATENCY") ?? ads.House.LoadLatencySeconds),
                BannerRevenue = EnvNum(env, "BRAINROW_ADS_BANNER_REVENUE") ?? ads.House.BannerRevenue,
                InterstitialRevenue = EnvNum(env, "BRAINROW_ADS_INTERSTITIAL_REVENUE") ?? ads.House.InterstitialRevenue,
                RewardedRevenue = EnvNum(env, "BRAINROW_ADS_REWARDED_REVENUE") ?? ads.House.RewardedRevenue,
            },
        };
        // Variable names come from each pack's coins, so the 20-coin pack reads
        // BRAINROW_PACK_20_PRICE, and a variable for a size that is not in the config is not
        // looked up. ToList reads the environment once, here.
        var purchases = config.Purchases with
        {
            Currency = env("BRAINROW_PURCHASES_CURRENCY") ?? config.Purchases.Currency,
            Packs = config.Purchases.Packs.Select(pack => pack with
            {
                ProductId = env($"BRAINROW_PACK_{pack.Coins}_PRODUCT") ?? pack.ProductId,
                Price = EnvPrice(env, $"BRAINROW_PACK_{pack.Coins}_PRICE") ?? pack.Price,
            }).ToList(),
        };
        // The one variable sets the Android key, and "with" carries the iOS key over.
        var attribution = config.Attribution with { AndroidKey = env("BRAINROW_ATTRIBUTION_KEY") ?? config.Attribution.AndroidKey };
        var s = config.SecPref;
        var secPref = s with
        {
            KeyPrefix = env("BRAINROW_SECPREF_PREFIX") ?? s.KeyPrefix,
            KeyRand = env("BRAINROW_SECPREF_RAND") ?? s.KeyRand,
            KeySuffix = env("BRAINROW_SECPREF_SUFFIX") ?? s.KeySuffix,
            RandKey = env("BRAINROW_SECPREF_RAND_KEY") ?? s.RandKey,
        };
        return config with { Ads = ads, Purchases = purchases, Attribution = attribution, SecPref = secPref };
    }

    /// <summary>
    /// An absent key gives the fallback, but a JSON null gives an empty string, so null in the file
    /// clears a value set earlier.
    /// </summary>
    private static string Str(JsonElement e, string name, string fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetString() ?? "" : fallback;

    /// <summary>
    /// GetInt32 throws for a fraction such as 2.5 or a number too large for an int; nothing is
    /// rounded.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;

    private static double Num(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetDouble() : fallback;

    // Read as a decimal, as the file's prices are: a double such as 1e30 does not fit one.
    private static decimal? EnvPrice(Func<string, string?> env, string name)
    {
        // Unset gives null, so the caller's ?? keeps the pack's price; an empty variable counts as
        // text and is refused below.
        if (env(name) is not { } text) return null;
        // The invariant culture reads "1.99" alike on every machine and refuses "1,99". A negative
        // price parses here and is left for Check.
        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{name} must be a price, not '{text}'");
    }

    private static double? EnvNum(Func<string, string?> env, string name)
    {
        if (env(name) is not { } text) return null;
        // TryParse accepts "NaN" and "Infinity" as numbers, so IsFinite is what turns them away
        // with this message.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new ArgumentException($"{name} must be a number, not '{text}'");
    }
}

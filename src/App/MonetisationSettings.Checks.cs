/*
 * Validates a merged config without changing it: ads first, then purchases, attribution and the
 * preference key parts. Check stops at the first bad value by way of Require, which throws an
 * ArgumentException. The form tests each judge one string, and Check itself lets an empty string
 * past those of the optional keys and ids. Messages that include a value are passed as functions,
 * so they are built only on failure.
 */
using System.Globalization;
using Brainrow.Game.Scene;

namespace Brainrow.App;

// The forms are plain character checks: the regular-expression engine costs start-up more than all the settings together.
public static partial class MonetisationSettings
{
    private static bool SdkKeyForm(string s) => s.Length == 86 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static bool AdUnitForm(string s) => s.Length == 16 && s.All(char.IsAsciiHexDigitLower);

    private static bool AttributionKeyForm(string s) => s.Length == 32 && s.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));

    /// <summary>
    /// The first character may not be a dot or underscore: "coins.20" passes, ".coins" and
    /// "Coins20" do not.
    /// </summary>
    private static bool ProductIdForm(string s) =>
        s.Length is >= 1 and <= 100 && (char.IsAsciiLetterLower(s[0]) || char.IsAsciiDigit(s[0]))
        && s.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '_');

    private static bool CurrencyForm(string s) => s.Length == 3 && s.All(char.IsAsciiLetterUpper);

    private const double MaxRevenue = 10;
    private const double MaxLatency = 60;
    /// <summary>
    /// A decimal like the pack prices, since C# does not compare a decimal with a double without a
    /// cast.
    /// </summary>
    private const decimal MaxPrice = 1000;

    /// <summary>Refuses a bad value with one message; keys are named, never echoed. An empty value leaves its service unconfigured.</summary>
    public static void Check(GameConfig config)
    {
        var a = config.Ads;
        Require(a.SdkKey.Length == 0 || SdkKeyForm(a.SdkKey), "Ads:SdkKey must be 86 letters, digits or underscores");
        // Each id travels with its setting's name so that one message can serve them all.
        foreach (var (name, id) in new[]
        {
            ("InterstitialIdAndroid", a.InterstitialIdAndroid), ("RewardIdAndroid", a.RewardIdAndroid), ("BannerIdAndroid", a.BannerIdAndroid),
            ("InterstitialIdIos", a.InterstitialIdIos), ("RewardIdIos", a.RewardIdIos), ("BannerIdIos", a.BannerIdIos),
        })
        {
            Require(id.Length == 0 || AdUnitForm(id), () => $"Ads:{name} must be an ad unit id of 16 lower-case hexadecimal digits, not '{id}'");
        }
        var h = a.House;
        Require(a.InterstitialFreeLevels is >= 0 and <= 1000, () => $"Ads:InterstitialFreeLevels must be a whole number of levels from 0 to 1000, not {a.InterstitialFreeLevels}");
        // A range pattern is false for NaN, so this and the range checks below refuse it as well.
        Require(a.InterstitialEverySeconds is >= 0 and <= 3600, () => $"Ads:InterstitialEverySeconds must be from 0 to 3600 seconds, not {Show(a.InterstitialEverySeconds)}");
        Require(h.FillRate is >= 0 and <= 1, () => $"Ads:FillRate must be a share from 0 to 1, not {Show(h.FillRate)}");
        Require(h.LoadLatencySeconds is >= 0 and <= (float)MaxLatency, () => $"Ads:LoadLatencySeconds must be from 0 to {MaxLatency} seconds, not {Show(h.LoadLatencySeconds)}");
        foreach (var (name, v) in new[] { ("BannerRevenue", h.BannerRevenue), ("InterstitialRevenue", h.InterstitialRevenue), ("RewardedRevenue", h.RewardedRevenue) })
        {
            Require(v is >= 0 and <= MaxRevenue, () => $"Ads:{name} must be from 0 to {MaxRevenue} US dollars per impression, not {Show(v)}");
        }

        var p = config.Purchases;
        Require(CurrencyForm(p.Currency), () => $"Purchases:Currency must be a three-letter currency code such as USD, not '{p.Currency}'");
        // The sizes are copied out and sorted, so packs may be listed in any order and keep it:
        // 500, 20, 100, 50, 250 becomes 20, 50, 100, 250, 500 and matches.
        var sizes = new int[p.Packs.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = p.Packs[i].Coins;
        Array.Sort(sizes);
        // All or nothing: no packs at all passes, but a missing, extra or repeated size does not.
        Require(sizes.Length == 0 || sizes.AsSpan().SequenceEqual(PackSizes), () => $"Purchases:Packs must hold one pack each of {string.Join(", ", PackSizes)} coins, not of {string.Join(", ", sizes)}");
        foreach (var pack in p.Packs)
        {
            Require(ProductIdForm(pack.ProductId), () => $"the product id of the {pack.Coins}-coin pack must be lower-case letters, digits, dots or underscores, not '{pack.ProductId}'");
            // Rounding must leave the price unchanged: 1.999 becomes 2.00 and is refused, while
            // 1.990 equals 1.99 and passes.
            Require(pack.Price > 0 && pack.Price <= MaxPrice && decimal.Round(pack.Price, 2) == pack.Price,
                () => $"the price of the {pack.Coins}-coin pack must be above 0 and at most {MaxPrice} with at most two decimals, not {pack.Price.ToString(CultureInfo.InvariantCulture)}");
        }
        var ids = new HashSet<string>();
        foreach (var pack in p.Packs)
        {
            // Add returns false for an id already in the set, so the second pack with the same id
            // fails.
            Require(ids.Add(pack.ProductId), () => $"the product id '{pack.ProductId}' is given to more than one pack");
        }

        Require(config.Attribution.AndroidKey.Length == 0 || AttributionKeyForm(config.Attribution.AndroidKey), "Attribution:AndroidKey must be 32 upper-case letters or digits");
        Require(config.Attribution.IosKey.Length == 0 || AttributionKeyForm(config.Attribution.IosKey), "Attribution:IosKey must be 32 upper-case letters or digits");

        var s = config.SecPref;
        // Lower also accepts an empty string, so each of these four may be left unset on its own.
        // The messages give the form, not the value.
        Require(Lower(s.KeyPrefix, 4), "SecPref:KeyPrefix must be 4 lower-case letters");
        Require(Lower(s.KeyRand, 1), "SecPref:KeyRand must be 1 lower-case letter");
        Require(Lower(s.KeySuffix, 3), "SecPref:KeySuffix must be 3 lower-case letters");
        Require(Lower(s.RandKey, 8), "SecPref:RandKey must be 8 lower-case letters");
    }

    /// <summary>
    /// &amp;&amp; binds tighter than ||: either the string is empty, or it has exactly this length
    /// and holds only a to z.
    /// </summary>
    private static bool Lower(string s, int length) => s.Length == 0 || s.Length == length && s.All(c => c is >= 'a' and <= 'z');

    /// <summary>
    /// Invariant, so a message shows 0.5 on every machine, the way the settings are written.
    /// </summary>
    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Require(bool ok, string message)
    {
        if (!ok) throw new ArgumentException("bad setting: " + message);
    }

    // The message is made only for a bad value: formatting numbers costs start-up more than checking them.
    private static void Require(bool ok, Func<string> message)
    {
        // Hands over to the overload above, which keeps the prefix and the exception type in one
        // place; ok is false here.
        if (!ok) Require(ok, message());
    }
}

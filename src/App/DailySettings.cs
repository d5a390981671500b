/*
 * Lays the two daily coin amounts over a config, from the settings file's root in Read and from
 * environment variables in FromEnvironment. Each returns a changed copy and keeps the existing
 * amount where a key or variable is absent, so the source applied last wins. Both pass their
 * amounts through Check, which throws an ArgumentException naming the setting when one is out of
 * range.
 */
using System.Globalization;
using System.Text.Json;
using Brainrow.Game.Daily;
using Brainrow.Game.Scene;

namespace Brainrow.App;

/// <summary>The daily challenge's coins: <c>Daily:RewardCoins</c> and <c>Daily:SeventhDayCoins</c>, or BRAINROW_DAILY_COINS and BRAINROW_DAILY_SEVENTH_DAY_COINS.</summary>
public static class DailySettings
{
    public const int MaxCoins = 10_000;

    public static GameConfig Read(GameConfig config, JsonElement root)
    {
        if (!root.TryGetProperty("Daily", out var d)) return config;
        var daily = config.Daily;
        if (d.TryGetProperty("RewardCoins", out var r)) daily = daily with { RewardCoins = Check(r.GetInt32(), "Daily:RewardCoins") };
        if (d.TryGetProperty("SeventhDayCoins", out var s)) daily = daily with { SeventhDayCoins = Check(s.GetInt32(), "Daily:SeventhDayCoins") };
        return config with { Daily = daily };
    }

    public static GameConfig FromEnvironment(GameConfig config, Func<string, string?> env)
    {
        var daily = config.Daily;
        if (env("BRAINROW_DAILY_COINS") is { } r) daily = daily with { RewardCoins = Parse(r, "BRAINROW_DAILY_COINS") };
        if (env("BRAINROW_DAILY_SEVENTH_DAY_COINS") is { } s) daily = daily with { SeventhDayCoins = Parse(s, "BRAINROW_DAILY_SEVENTH_DAY_COINS") };
        return config with { Daily = daily };
    }

    /// <summary>
    /// Text with a sign, a space or a decimal point fails to parse and is quoted back; "20000"
    /// parses and is then refused by Check.
    /// </summary>
    private static int Parse(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? Check(n, name)
            : throw new ArgumentException($"{name} must be a whole number of coins from 0 to {MaxCoins}, not '{text}'");

    private static int Check(int coins, string name) =>
        coins is >= 0 and <= MaxCoins ? coins : throw new ArgumentException($"{name} must be a whole number of coins from 0 to {MaxCoins}, not {coins}");
}

/*
 * Builds one immutable settings record in layers, where a later source overwrites an earlier one:
 * built-in defaults, the settings file's JSON root, environment variables, then the command line.
 * Load carries a GameConfig through "with" copies and keeps the window values in locals until the
 * record is made at the end. Seconds and picture modes are checked as they are read, while the
 * probe address waits until its sources have been merged. A value refused here ends Load with an
 * ArgumentException, so no half-read settings are returned.
 */
using System.Globalization;
using System.Text.Json;
using Brainrow.Engine.Raylib;
using Brainrow.Game.Scene;

namespace Brainrow.App;

/// <summary>Deployment settings: appsettings.json beside the binary, then BRAINROW_* environment variables, then the command line.</summary>
public sealed record Settings(GameConfig Game, int? WindowWidth, int? WindowHeight, bool DrawOnDemand = true, KeptPicture KeptPicture = KeptPicture.Auto)
{
    public static Settings Load(CommandLine cli)
    {
        var config = new GameConfig();
        int? width = null, height = null;
        bool onDemand = true;
        var kept = KeptPicture.Auto;
        // Without a settings file root, the defaults above stand and the later sources still
        // apply.
        if (AppSettingsFile.Root is { } root)
        {
            try
            {
                if (root.TryGetProperty("Connectivity", out var c))
                {
                    // A JSON null becomes "", which CheckProbeUrl accepts as a probe that is off;
                    // a number or object throws and is reported by the catch below.
                    if (c.TryGetProperty("ProbeUrl", out var u)) config = config with { ProbeUrl = u.GetString() ?? "" };
                    if (c.TryGetProperty("ProbeIntervalSeconds", out var d))
                        config = config with { ProbeIntervalSeconds = CheckSeconds(d.GetSingle(), "Connectivity:ProbeIntervalSeconds") };
                    if (c.TryGetProperty("ProbeTimeoutSeconds", out var t))
                        config = config with { ProbeTimeoutSeconds = CheckSeconds(t.GetSingle(), "Connectivity:ProbeTimeoutSeconds") };
                }
                // Each reader takes the config so far and returns the next one, so dropping the
                // assignment would lose its values.
                config = MonetisationSettings.Read(config, root);
                config = DailySettings.Read(config, root);
                if (root.TryGetProperty("Window", out var w))
                {
                    // GetInt32 throws FormatException for 12.5 and InvalidOperationException for
                    // "800", a string; the catch covers both.
                    if (w.TryGetProperty("Width", out var ww)) width = ww.GetInt32();
                    if (w.TryGetProperty("Height", out var wh)) height = wh.GetInt32();
                    if (w.TryGetProperty("DrawOnDemand", out var wd)) onDemand = wd.GetBoolean();
                    if (w.TryGetProperty("KeptPicture", out var wk)) kept = ParseKept(wk.GetString(), "Window:KeptPicture");
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // The ArgumentExceptions of CheckSeconds and ParseKept are outside the filter and
                // pass unchanged, since they already name their setting. What is wrapped here is
                // JSON of the wrong shape, such as "Window": 5.
                throw new ArgumentException($"settings file '{AppSettingsFile.Path}' is not valid: {ex.Message}");
            }
        }
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_URL") is { } envUrl) config = config with { ProbeUrl = envUrl };
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_INTERVAL") is { } envDelay)
            config = config with { ProbeIntervalSeconds = ParseSeconds(envDelay, "BRAINROW_PROBE_INTERVAL") };
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_TIMEOUT") is { } envTimeout)
            config = config with { ProbeTimeoutSeconds = ParseSeconds(envTimeout, "BRAINROW_PROBE_TIMEOUT") };
        // TryParse ignores case, so "True" works, but "1" and "yes" throw.
        if (Environment.GetEnvironmentVariable("BRAINROW_DRAW_ON_DEMAND") is { } envDraw)
            onDemand = bool.TryParse(envDraw, out var d) ? d : throw new ArgumentException($"BRAINROW_DRAW_ON_DEMAND must be true or false, not '{envDraw}'");
        if (Environment.GetEnvironmentVariable("BRAINROW_KEPT_PICTURE") is { } envKept) kept = ParseKept(envKept, "BRAINROW_KEPT_PICTURE");
        if (cli.ProbeUrl is not null) config = config with { ProbeUrl = cli.ProbeUrl };
        // Run after file, environment and command line, so a bad address in the file does no harm
        // when a later source replaces it.
        CheckProbeUrl(config.ProbeUrl);
        config = MonetisationSettings.FromEnvironment(config, Environment.GetEnvironmentVariable);
        config = DailySettings.FromEnvironment(config, Environment.GetEnvironmentVariable);
        MonetisationSettings.Check(config);
        // A size from the command line wins over the file, separately for width and height; if
        // neither gives one, null is passed on.
        return new Settings(config, cli.Width ?? width, cli.Height ?? height, onDemand, kept);
    }

    /// <summary>
    /// The match is exact and lower case: "Auto" and null both throw.
    /// </summary>
    private static KeptPicture ParseKept(string? value, string name) => value switch
    {
        "auto" => KeptPicture.Auto,
        "texture" => KeptPicture.Texture,
        _ => throw new ArgumentException($"{name} must be auto or texture, not '{value}'"),
    };

    private const float MaxSeconds = 86_400;

    /// <summary>
    /// The invariant culture reads "2.5" alike on every machine, and NumberStyles.Float allows no
    /// thousands separator, so "1,5" is refused instead of becoming 15.
    /// </summary>
    private static float ParseSeconds(string value, string name) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? CheckSeconds(v, name)
            : throw new ArgumentException($"{name} must be a positive number of seconds, not '{value}'");

    /// <summary>
    /// Zero and negatives fail the first comparison, infinity the second, and NaN both; 86400
    /// itself is accepted.
    /// </summary>
    private static float CheckSeconds(float value, string name) =>
        value > 0 && value <= MaxSeconds
            ? value
            : throw new ArgumentException($"{name} must be a positive number of seconds up to {MaxSeconds}, not {value.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>The probe fetches an http or https address, or nothing at all.</summary>
    private static void CheckProbeUrl(string url)
    {
        if (url.Trim().Length == 0) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the probe address must be an http or https address, or empty to turn the probe off, not '{url}'");
    }
}

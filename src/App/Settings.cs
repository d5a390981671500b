using System.Globalization;
using System.Text.Json;
using Brainrow.Game.Scene;

namespace Brainrow.App;

/// <summary>Deployment settings: appsettings.json beside the binary, then BRAINROW_* environment variables, then the command line.</summary>
public sealed record Settings(GameConfig Game, int? WindowWidth, int? WindowHeight)
{
    public static Settings Load(CommandLine cli)
    {
        var config = new GameConfig();
        int? width = null, height = null;
        var path = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var root = doc.RootElement;
                if (root.TryGetProperty("Connectivity", out var c))
                {
                    if (c.TryGetProperty("ProbeUrl", out var u)) config = config with { ProbeUrl = u.GetString() ?? "" };
                    if (c.TryGetProperty("ProbeIntervalSeconds", out var d)) config = config with { ProbeIntervalSeconds = d.GetSingle() };
                    if (c.TryGetProperty("ProbeTimeoutSeconds", out var t)) config = config with { ProbeTimeoutSeconds = t.GetSingle() };
                }
                if (root.TryGetProperty("Window", out var w))
                {
                    if (w.TryGetProperty("Width", out var ww)) width = ww.GetInt32();
                    if (w.TryGetProperty("Height", out var wh)) height = wh.GetInt32();
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                throw new ArgumentException($"settings file '{path}' is not valid: {ex.Message}");
            }
        }
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_URL") is { } envUrl) config = config with { ProbeUrl = envUrl };
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_INTERVAL") is { } envDelay)
            config = config with { ProbeIntervalSeconds = ParseSeconds(envDelay, "BRAINROW_PROBE_INTERVAL") };
        if (Environment.GetEnvironmentVariable("BRAINROW_PROBE_TIMEOUT") is { } envTimeout)
            config = config with { ProbeTimeoutSeconds = ParseSeconds(envTimeout, "BRAINROW_PROBE_TIMEOUT") };
        if (cli.ProbeUrl is not null) config = config with { ProbeUrl = cli.ProbeUrl };
        return new Settings(config, cli.Width ?? width, cli.Height ?? height);
    }

    private static float ParseSeconds(string value, string name) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{name} must be a positive number of seconds, not '{value}'");
}

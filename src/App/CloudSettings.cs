using System.Globalization;
using System.Text.Json;
using Brainrow.Game.Scene;
using Brainrow.Platform.Cloud.Rest;

namespace Brainrow.App;

/// <summary>
/// Which cloud backend the game uses: a cloud server when an address is configured (appsettings "Cloud:Url",
/// BRAINROW_CLOUD_URL, --cloud-url), otherwise the embedded store. The connectivity probe follows it.
/// </summary>
public sealed record CloudSettings(Uri Url, string ApiKey, TimeSpan RequestTimeout)
{
    public static CloudSettings? Load(CommandLine cli, Func<string, string?> env)
    {
        string? url = null, apiKey = null;
        double timeout = 10;
        if (AppSettingsFile.Root is { } root && root.TryGetProperty("Cloud", out var c))
        {
            try
            {
                if (c.TryGetProperty("Url", out var u)) url = u.GetString();
                if (c.TryGetProperty("ApiKey", out var k)) apiKey = k.GetString();
                if (c.TryGetProperty("RequestTimeoutSeconds", out var t)) timeout = t.GetDouble();
            }
            catch (InvalidOperationException ex)
            {
                throw new ArgumentException($"the Cloud settings in appsettings.json are not valid: {ex.Message}");
            }
        }
        if (env("BRAINROW_CLOUD_URL") is { } envUrl) url = envUrl;
        if (env("BRAINROW_CLOUD_API_KEY") is { } envKey) apiKey = envKey;
        if (env("BRAINROW_CLOUD_TIMEOUT") is { } envTimeout)
        {
            timeout = double.TryParse(envTimeout, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : -1;
        }
        if (cli.CloudUrl is not null) url = cli.CloudUrl;
        if (timeout is not (> 0 and <= 600)) throw new ArgumentException("the cloud request time-out must be a number of seconds above 0 and at most 600");
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || parsed.Query.Length > 0)
            throw new ArgumentException($"the cloud server address '{url}' is not an http or https address");
        // Tokens travel with every call: in clear only to this machine.
        if (parsed.Scheme == "http" && !parsed.IsLoopback)
            throw new ArgumentException($"the cloud server address '{url}' must use https: over plain http the account's tokens would travel in clear");
        return new CloudSettings(RestCloudOptions.WithSlash(parsed), apiKey ?? "", TimeSpan.FromSeconds(timeout));
    }

    /// <summary>
    /// The probe's address unless one was set: off with the embedded store (nothing needs the network),
    /// the server's health endpoint with a cloud server.
    /// </summary>
    public static GameConfig ProbeFollowsBackend(GameConfig config, CloudSettings? cloud, CommandLine cli, Func<string, string?> env)
    {
        bool set = cli.ProbeUrl is not null || env("BRAINROW_PROBE_URL") is not null
            || (AppSettingsFile.Root is { } root && root.TryGetProperty("Connectivity", out var c) && c.TryGetProperty("ProbeUrl", out _));
        if (set) return config;
        return config with { ProbeUrl = cloud is null ? "" : RestCloudOptions.HealthUrl(cloud.Url) };
    }
}

using System.Numerics;
using System.Text;
using Brainrow.Engine;
using Brainrow.Platform.Cloud;

namespace Brainrow.Platform.Attribution;

/// <summary>The app store an install came from; <c>googleplay</c> is 1.</summary>
public enum AppStoreType
{
    unspecified = 0,
    googleplay = 1,
    amazon = 2,
    other = 3,
}

/// <summary>An install-attribution client for one API key.</summary>
public interface IAttributionClient
{
    void SetAppStoreType(AppStoreType type);
    void Connect();
}

/// <summary>An install-attribution service: one client per API key.</summary>
public interface IAttributionService
{
    IAttributionClient GetInstance(string apiKey);
}

/// <summary>
/// Attribution without a remote service: each connect is recorded as the analytics event
/// "attribution_connect" with the store type and a short fingerprint of the key (never the key).
/// </summary>
public sealed class RecordedAttribution(Func<IAnalytics?> sink) : IAttributionService
{
    public const string ConnectEvent = "attribution_connect";

    private readonly Func<IAnalytics?> sink = sink;
    private readonly Dictionary<string, Client> clients = new();

    public IAttributionClient GetInstance(string apiKey)
    {
        if (!clients.TryGetValue(apiKey, out var client)) clients[apiKey] = client = new Client(this, apiKey);
        return client;
    }

    /// <summary>
    /// The key's CRC-32C: eight hex digits that tell keys apart in the records and reveal no more of
    /// the key than any 32 bits would. A checksum rather than a cryptographic hash, whose library
    /// alone (OpenSSL and its wrappers, some 5 MiB) would otherwise be loaded at start for this.
    /// </summary>
    public static string Fingerprint(string key)
    {
        uint crc = ~0u;
        foreach (var b in Encoding.UTF8.GetBytes(key)) crc = BitOperations.Crc32C(crc, b);
        return (~crc).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class Client(RecordedAttribution owner, string key) : IAttributionClient
    {
        private readonly string fingerprint = Fingerprint(key);
        private AppStoreType store;

        public void SetAppStoreType(AppStoreType type) => store = type;

        public void Connect()
        {
            Log.Info($"Attribution: connect (store {store}, key {fingerprint}).");
            try
            {
                owner.sink()?.LogEvent(ConnectEvent, ("store", store.ToString()), ("key", fingerprint));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Attribution: the connect could not be recorded ({ex.Message}).");
            }
        }
    }
}

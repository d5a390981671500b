using Brainrow.CloudHarness;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Cloud;

/// <summary>The real game, headless, on the REST cloud client against a server on this machine.</summary>
public static class RestGame
{
    public static Func<Action<Action>, ICloudBackend> Backend(string dataDir, Uri server, TimeProvider? clock = null,
        HttpMessageHandler? handler = null, TimeSpan? timeout = null) => post => new RestCloud(new RestCloudOptions
        {
            BaseUrl = server,
            AccountPath = AccountTransfer.AccountPath(dataDir),
            Clock = clock ?? TimeProvider.System,
            Handler = handler,
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(10),
        }, post);

    public static TestGame Start(string dataDir, Uri server, TimeProvider? clock = null, HttpMessageHandler? handler = null, TimeSpan? timeout = null) =>
        TestGame.Start(dataDir, cloud: Backend(dataDir, server, clock, handler, timeout));

    /// <summary>Runs frames until the condition holds; the network answers in real time, so frames are paced.</summary>
    public static void Until(this TestGame game, Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            game.Ui.Frames(1);
            if (condition()) return;
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
    }

    public static bool SigninShown => ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive();

    public static void UntilStarted(this TestGame game) => game.Until(() => !SigninShown && game.Host.Frame > 2, "start-up");

    /// <summary>The stored account of a data folder, signed in afresh, for reading what the server holds.</summary>
    public static async Task<Account> AccountOf(string dataDir, Uri server)
    {
        var stored = AccountFile.Read(AccountTransfer.AccountPath(dataDir))!;
        using var http = new HttpClient();
        using var response = await http.PostAsync(new Uri(server, "v1/token"), new FormUrlEncodedContent([
            new("grant_type", "refresh_token"), new("refresh_token", stored.RefreshToken)]));
        var json = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Refresh tokens rotate: the new one goes back in the file, or the game's next refresh would present a spent one.
        var rotated = (string)json["refresh_token"]!;
        AccountFile.Write(AccountTransfer.AccountPath(dataDir), stored with { RefreshToken = rotated });
        return new Account(stored.UserId, (string)json["id_token"]!, rotated);
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Counts the requests that pass, by path.</summary>
public sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly List<string> paths = new();

    public int Count(string path) { lock (paths) return paths.Count(p => p == path); }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        lock (paths) paths.Add(request.RequestUri!.AbsolutePath);
        return base.SendAsync(request, ct);
    }
}

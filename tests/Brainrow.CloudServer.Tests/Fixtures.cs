using System.Net;
using System.Net.Sockets;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>One server on SQLite shared by the tests of a class; each test signs up accounts of its own.</summary>
public sealed class SqliteServer : IAsyncLifetime
{
    public ServerProcess Server { get; private set; } = null!;
    public CloudClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["MaxDocumentBytes"] = "65536", ["SignUpsPerMinute"] = "1000" } });
        Client = new CloudClient(Server.BaseUrl);
    }

    public Task DisposeAsync()
    {
        Client.Dispose();
        Server.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Tests run once on each store, each test on a server of its own; sign-ups and token refreshes are
/// loose enough there that only the limit a test sets binds.
/// </summary>
public abstract class EachStoreTests
{
    protected abstract Task<ServerOptions> NewStoreAsync();

    protected async Task<ServerProcess> StartAsync(params (string Name, string Value)[] settings)
    {
        var options = await NewStoreAsync();
        var all = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000", ["SignUpsPerMinuteTotal"] = "1000", ["TokenRefreshesPerMinute"] = "1000" };
        foreach (var (name, value) in settings) all[name] = value;
        return await ServerProcess.StartAsync(options with { Settings = all });
    }
}

/// <summary>Clients whose connections leave from a chosen loopback address, to stand for players on different machines.</summary>
public static class LoopbackClient
{
    public static HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(socket, ownsSocket: true);
        },
    });
}

/// <summary>One throw-away PostgreSQL cluster for the whole run; each test takes a fresh database in it.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public PostgresCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() => Cluster = await PostgresCluster.StartAsync();

    public Task DisposeAsync()
    {
        Cluster.Dispose();
        return Task.CompletedTask;
    }
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;

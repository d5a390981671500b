using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>The same storage tests for each store: exact texts, concurrent writers, and a kill in the middle of a burst.</summary>
public abstract class StorageTests
{
    /// <summary>Settings for a server on a store of its own.</summary>
    protected abstract Task<ServerOptions> NewStoreAsync();

    /// <summary>jsonb keeps keys in its own order, so texts come back equal as JSON rather than byte for byte.</summary>
    protected virtual bool KeepsKeyOrder => true;

    /// <summary>Acknowledged writes before the kill.</summary>
    protected virtual int BurstBeforeKill => 300;

    private void AssertSameRecord(string expected, string actual)
    {
        if (KeepsKeyOrder) Assert.Equal(expected, actual);
        else Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), actual);
    }

    [Fact]
    public async Task A_record_is_stored_as_written_and_survives_a_restart()
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        const string record = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[1,2]}],\"catLevelData\":[{\"category\":\"Île de \\\"France\\\" \\uD83C\\uDF89\",\"completedLevels\":[],\"unlockedLevels\":[3,3]}]}";
        await client.PutAsync($"users/{a.UserId}", a.IdToken, record);
        await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "22");
        var expected = record.Replace("\"coins\":25", "\"coins\":22");
        AssertSameRecord(expected, await client.ReadAsync(a));

        server.Kill();
        using var again = await server.RestartAsync();
        using var client2 = new CloudClient(again.BaseUrl);
        AssertSameRecord(expected, await client2.ReadAsync(a));
        Assert.Equal("22", await client2.ReadAsync(a, "/user/coins"));
    }

    [Theory]
    [InlineData("\"a\\u0000b\"")]
    [InlineData("\"\\udc00\"")]
    public async Task Text_no_store_can_keep_is_refused_before_it_reaches_the_store(string value)
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        await client.PutAsync($"users/{a.UserId}/name", a.IdToken, "\"ok\"");
        var (status, body) = await client.PutAsync($"users/{a.UserId}/name", a.IdToken, value);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        Assert.Equal("\"ok\"", await client.ReadAsync(a, "/name"));
    }

    [Fact]
    public async Task Concurrent_writes_to_one_users_document_all_land()
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var (status, body) = await client.PutAsync($"users/{a.UserId}/slots/s{i}", a.IdToken, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent");
            Assert.True(status == HttpStatusCode.NoContent, body);
        }));
        var slots = JsonNode.Parse(await client.ReadAsync(a, "/slots"))!.AsObject();
        Assert.Equal(40, slots.Count);
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, (int)slots["s" + i]!));
    }

    [Fact]
    public async Task A_server_killed_in_a_burst_of_writes_keeps_every_acknowledged_write()
    {
        var server = await ServerProcess.StartAsync(await NewStoreAsync() with { Quiet = true });
        using var client = new CloudClient(server.BaseUrl);
        var players = new List<Account>();
        for (int i = 0; i < 8; i++) players.Add(await client.SignUpAsync());
        var acknowledged = new ConcurrentDictionary<string, int>();
        int total = 0;
        using var enough = new SemaphoreSlim(0);

        var writers = players.Select(p => Task.Run(async () =>
        {
            for (int n = 1; n <= 100_000; n++)
            {
                try
                {
                    var (status, _) = await client.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, n.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent");
                    if (status != HttpStatusCode.NoContent) return;
                }
                catch (HttpRequestException)
                {
                    return;
                }
                acknowledged[p.UserId] = n;
                if (Interlocked.Increment(ref total) == BurstBeforeKill) enough.Release();
            }
        })).ToList();
        Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "the burst did not get going");
        server.Kill();
        await Task.WhenAll(writers);

        using var again = await server.RestartAsync();
        server.Dispose();
        using var client2 = new CloudClient(again.BaseUrl);
        foreach (var p in players)
        {
            int acked = acknowledged.GetValueOrDefault(p.UserId);
            var stored = int.Parse(await client2.ReadAsync(p, "/user/coins") is var t && t == "null" ? "0" : t, System.Globalization.CultureInfo.InvariantCulture);
            // The write in flight at the kill may or may not have landed; nothing acknowledged may be missing.
            Assert.InRange(stored, acked, acked + 1);
        }
        // Accounts survive too: a refresh token from before the kill still works.
        using var http = new HttpClient();
        using var refresh = await http.PostAsync(new Uri(again.BaseUrl, "v1/token"), new FormUrlEncodedContent([
            new("grant_type", "refresh_token"), new("refresh_token", players[0].RefreshToken)]));
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
    }
}

public class SqliteStorageTests : StorageTests
{
    protected override Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());

    // Long enough for the log to be copied into the database file several times while writes go on.
    protected override int BurstBeforeKill => 4000;
}

[Collection("postgres")]
public class PostgresStorageTests(PostgresFixture pg) : StorageTests
{
    protected override bool KeepsKeyOrder => false;

    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };

    [Fact]
    public async Task Two_server_processes_on_one_database_serve_the_same_players()
    {
        var options = await NewStoreAsync();
        using var one = await ServerProcess.StartAsync(options);
        using var two = await ServerProcess.StartAsync(options with { DataDir = ServerProcess.NewDataDir() });
        using var c1 = new CloudClient(one.BaseUrl);
        using var c2 = new CloudClient(two.BaseUrl);

        // Signed up on one, refreshed and read on the other.
        var a = await c1.SignUpAsync();
        await c1.PutAsync($"users/{a.UserId}", a.IdToken, "{\"user\":{\"userId\":\"New User\",\"coins\":25}}");
        Assert.Equal("25", await c2.ReadAsync(a, "/user/coins"));

        // Writers on both processes at once: each process's change lands, none overwrites the other's.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            (i % 2 == 0 ? c1 : c2).PutAsync($"users/{a.UserId}/slots/s{i}", a.IdToken, "1", "print=silent")));
        Assert.Equal(30, JsonNode.Parse(await c1.ReadAsync(a, "/slots"))!.AsObject().Count);
        Assert.Equal(await c1.ReadAsync(a), await c2.ReadAsync(a));
    }

    [Fact]
    public async Task Many_players_written_through_two_processes_at_once_lose_no_change()
    {
        // Each process commits several players' writes together and checks each row against the version it saw
        // last; the other process's writes in between must send each such write back through a fresh read.
        var options = await NewStoreAsync();
        using var one = await ServerProcess.StartAsync(options with { Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000", ["SignUpsPerMinuteTotal"] = "1000" } });
        using var two = await ServerProcess.StartAsync(options with { DataDir = ServerProcess.NewDataDir() });
        using var c1 = new CloudClient(one.BaseUrl);
        using var c2 = new CloudClient(two.BaseUrl);
        var players = new List<Account>();
        for (int i = 0; i < 24; i++) players.Add(await c1.SignUpAsync());
        await Task.WhenAll(players.Select(p => c1.PutAsync($"users/{p.UserId}", p.IdToken, "{\"user\":{\"coins\":0}}", "print=silent")));

        await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 12).Select(async i =>
        {
            var (status, body) = await (i % 2 == 0 ? c1 : c2).PutAsync($"users/{p.UserId}/slots/s{i}", p.IdToken, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent");
            Assert.True(status == HttpStatusCode.NoContent, body);
        })));
        // A balance written last on one process is what the other reads, and the slots are all there.
        await Task.WhenAll(players.Select(p => c2.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, "7", "print=silent")));
        await Task.WhenAll(players.Select(p => c1.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, "8", "print=silent")));
        foreach (var p in players)
        {
            var doc = JsonNode.Parse(await c2.ReadAsync(p))!;
            Assert.Equal(12, doc["slots"]!.AsObject().Count);
            Assert.Equal(8, (int)doc["user"]!["coins"]!);
        }
    }
}

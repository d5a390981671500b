/*
 * Runs a real server with small limits and drives it over HTTP, checking that what goes past a
 * limit is refused and what fits is taken. The abstract class holds the tests and the classes
 * after it choose the store, so xUnit runs the inherited tests once for each of them. A test
 * starts its own server with the settings it needs and signs up its own accounts, then counts
 * events or bytes up to the limit and one step beyond.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>Limits that keep one client from harming the others, the same on each store.</summary>
public abstract class LimitTests : EachStoreTests
{
    /// <summary>
    /// Event names repeat and only the parameter n differs, from 0 to count - 1; a count of 0 would
    /// give an empty array.
    /// </summary>
    protected static string Events(int count) => new JsonObject
    {
        ["app_instance_id"] = "i1",
        ["events"] = new JsonArray([.. Enumerable.Range(0, count).Select(i => (JsonNode)new JsonObject { ["name"] = "level_end", ["params"] = new JsonObject { ["n"] = i } })]),
    }.ToJsonString();

    /// <summary>
    /// Keep count at 25 or less: a larger batch is refused with 400 for its size, before these
    /// tests could see a 429.
    /// </summary>
    protected static Task<(HttpStatusCode Status, string Body)> PostEvents(CloudClient client, Account a, int count) =>
        client.SendAsync(HttpMethod.Post, new Uri(client.BaseUrl, "analytics/events?auth=" + a.IdToken), Events(count));

    [Fact]
    public async Task Analytics_past_a_users_events_a_minute_are_refused_with_429_and_others_go_on()
    {
        using var server = await StartAsync(("EventsPerMinute", "50"));
        using var client = new CloudClient(server.BaseUrl);
        var flood = await client.SignUpAsync();
        var other = await client.SignUpAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, flood, 25)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, flood, 25)).Status);
        // 25 + 25 used up the 50 exactly, so a single event more is enough to be refused.
        var (status, body) = await PostEvents(client, flood, 1);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.StartsWith("{\"error\":\"Too many events", body);
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, other, 25)).Status);
        // The progress record is not behind the analytics limit.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{flood.UserId}/user/coins", flood.IdToken, "3")).Status);
    }

    [Fact]
    public async Task A_document_grows_no_larger_than_a_progress_record_needs_by_default()
    {
        using var server = await StartAsync();
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        var node = $"users/{a.UserId}";
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync(node, a.IdToken, "{\"user\":{\"coins\":25}}")).Status);
        // About 300,000 bytes in one write must be over the default limit, while the 200,000
        // written in two pieces below must be under it.
        var (status, body) = await client.PutAsync(node, a.IdToken, $"{{\"big\":\"{new string('x', 300_000)}\"}}");
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        // Grown piece by piece, the same limit holds.
        var piece = $"\"{new string('y', 100_000)}\"";
        // With print=silent a write answers 204 and no body, so 204 is success here.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.NoContent, (await client.PutAsync($"{node}/p{i}", a.IdToken, piece, "print=silent")).Status);
        (status, body) = await client.SendAsync(HttpMethod.Patch, client.Node(node, a.IdToken), $"{{\"p2\":{piece}}}");
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        // The first write's 25 is still there, so neither refused write replaced or removed
        // anything.
        Assert.Equal("25", await client.ReadAsync(a, "/user/coins"));
    }

    [Fact]
    public async Task Analytics_past_the_events_kept_per_user_are_refused_with_429()
    {
        // The rate is set far above what is sent, so a 429 here can come only from the 60 events
        // kept.
        using var server = await StartAsync(("EventsPerMinute", "1000"), ("MaxStoredEvents", "60"));
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, a, 25)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, a, 25)).Status);
        // 50 + 25 = 75 is over 60 and the batch is refused whole; had a part been kept, the 10
        // below would not fit.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PostEvents(client, a, 25)).Status);
        // What still fits is taken.
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, a, 10)).Status);
        // The store now holds 50 + 10 = 60, so even one event is too many.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PostEvents(client, a, 1)).Status);
    }
}

public class SqliteLimitTests : LimitTests
{
    protected override Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());

    [Fact]
    public async Task Analytics_keeps_its_own_file_and_events_past_their_retention_are_removed()
    {
        using var server = await StartAsync(("EventRetentionDays", "30"));
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PostEvents(client, a, 3)).Status);
        var file = Path.Combine(server.Options.DataDir, "analytics.sqlite");
        // Reads the server's file directly. Pooling is off so that disposing the connection really
        // closes the file; the condition is pasted in as SQL text.
        long Count(string where)
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM events WHERE " + where;
            return (long)cmd.ExecuteScalar()!;
        }
        Assert.Equal(3, Count("uid = '" + a.UserId + "'"));
        // The row is written straight into the table because it needs a received time years past
        // the 30 days.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO events(uid, app_instance_id, name, params, received) VALUES ('old', 'i', 'e', '{}', '2020-01-01T00:00:00.0000000Z')";
            cmd.ExecuteNonQuery();
        }
        server.Kill();
        using var again = await server.RestartAsync();
        using var client2 = new CloudClient(again.BaseUrl);
        // Pruning runs at start; a request after it has started shows the server is up.
        Assert.Equal(HttpStatusCode.OK, (await client2.SendAsync(HttpMethod.Get, new Uri(again.BaseUrl, "health"))).Status);
        // Pruning may still be running when health answers, so wait up to 100 x 50 ms = 5 seconds.
        for (int i = 0; i < 100 && Count("uid = 'old'") > 0; i++) await Task.Delay(50);
        Assert.Equal(0, Count("uid = 'old'"));
        // The three events just received must outlive the pruning and the kill.
        Assert.Equal(3, Count("uid = '" + a.UserId + "'"));
    }
}

[Collection("postgres")]
public class PostgresLimitTests(PostgresFixture pg) : LimitTests
{
    /// <summary>
    /// Asks the shared cluster for a new database on each call, so stored events don't carry over
    /// between tests.
    /// </summary>
    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };
}

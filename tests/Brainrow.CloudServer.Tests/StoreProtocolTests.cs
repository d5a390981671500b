/*
 * Checks the HTTP rules for writes that carry a condition, an extreme number or several paths, on
 * SQLite and PostgreSQL alike. Each test calls Start for a fresh server and a new account. Tagged
 * sends requests that need ETag headers, and the other calls go through CloudClient. Tests of
 * refused requests also read the data back, to show that a refusal changed nothing.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>Conditional writes, numbers and updates behave the same on each store.</summary>
public abstract class StoreProtocolTests
{
    protected abstract Task<ServerOptions> NewStoreAsync();

    /// <summary>
    /// The caller takes over the server and the client. A using declaration cannot deconstruct a
    /// tuple, so each test assigns them to the disposable locals running and calls.
    /// </summary>
    private async Task<(ServerProcess Server, CloudClient Client, Account Account)> Start()
    {
        var server = await ServerProcess.StartAsync(await NewStoreAsync());
        var client = new CloudClient(server.BaseUrl);
        return (server, client, await client.SignUpAsync());
    }

    /// <summary>
    /// Builds its own request so that X-ETag and If-Match can be set. The tag comes back with its
    /// quotes, ready to be sent as ifMatch, and is null when the response has none.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Tag, string Body)> Tagged(CloudClient client, HttpMethod method, Uri uri, string? body = null, string? ifMatch = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        request.Headers.Add("X-ETag", "true");
        // Added without validation so that the value goes out exactly as the test gives it, with
        // no format check by HttpClient.
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, response.Headers.ETag?.ToString(), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases tag a whole document, an inner object and a bare number. Spellings such as 1.50
    /// and 1e2 and unsorted keys would expose a tag computed from the sent text where the store
    /// returns another. The conditional write turns 25 into 26 in the first two cases; 2.50 does
    /// not contain "25", so it is written again unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"b\":1.50,\"a\":1e2}")]
    [InlineData("/user", "{\"zeta\":1,\"coins\":25,\"userId\":\"x\"}")]
    [InlineData("/user/coins", "2.50")]
    public async Task The_tag_a_write_returns_is_the_tag_of_the_next_read_and_a_write_with_it_succeeds(string below, string value)
    {
        var (server, client, a) = await Start();
        using var running = server;
        using var calls = client;
        var node = client.Node($"users/{a.UserId}{below}", a.IdToken);
        var (status, written, _) = await Tagged(client, HttpMethod.Put, node, value);
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, read, _) = await Tagged(client, HttpMethod.Get, node);
        Assert.Equal(written, read);
        (status, _, _) = await Tagged(client, HttpMethod.Put, node, value.Replace("25", "26"), ifMatch: read);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// A double ends near 1.8e308, so 1e999 and -1e400 overflow, and 1e-400 would collapse to zero.
    /// 1e131072 has 131,073 digits, one more than PostgreSQL's numeric allows before the decimal
    /// point.
    /// </summary>
    [Theory]
    [InlineData("/user/coins", "1e131072")]
    [InlineData("/user/coins", "1e999")]
    [InlineData("/user/coins", "-1e400")]
    [InlineData("/user/coins", "1e-400")]
    [InlineData("", "{\"user\":{\"coins\":1e999}}")]
    public async Task Numbers_the_game_or_a_store_cannot_hold_are_refused_with_a_json_error(string below, string value)
    {
        var (server, client, a) = await Start();
        using var running = server;
        using var calls = client;
        await client.PutAsync($"users/{a.UserId}", a.IdToken, "{\"user\":{\"coins\":25}}");
        var (status, body) = await client.PutAsync($"users/{a.UserId}{below}", a.IdToken, value);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        Assert.StartsWith("{\"error\":\"", body);
        // The same number must be refused inside a PATCH. The whole-record case is already an
        // object and cannot stand as the value of coins, so 1e999 takes its place there.
        var (patched, patchBody) = await client.SendAsync(HttpMethod.Patch, client.Node($"users/{a.UserId}/user", a.IdToken), $"{{\"coins\":{(value.StartsWith('{') ? "1e999" : value)}}}");
        Assert.True(patched == HttpStatusCode.BadRequest, $"{(int)patched} {patchBody}");
        // Neither the PUT nor the PATCH may have touched the balance set at the start.
        Assert.Equal("25", await client.ReadAsync(a, "/user/coins"));
        // Large and small numbers the game reads are kept.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "1.5e300")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "0")).Status);
    }

    [Fact]
    public async Task If_match_star_writes_when_the_node_exists_and_refuses_when_it_does_not()
    {
        var (server, client, a) = await Start();
        using var running = server;
        using var calls = client;
        var coins = client.Node($"users/{a.UserId}/user/coins", a.IdToken);
        // A new account has no coins node yet, so the star matches nothing: the answer is 412, and
        // the read after it shows that the node was not created.
        var (status, _, _) = await Tagged(client, HttpMethod.Put, coins, "5", ifMatch: "*");
        Assert.Equal(HttpStatusCode.PreconditionFailed, status);
        Assert.Equal("null", await client.ReadAsync(a, "/user/coins"));
        await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "25");
        (status, _, _) = await Tagged(client, HttpMethod.Put, coins, "30", ifMatch: "*");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("30", await client.ReadAsync(a, "/user/coins"));
    }

    /// <summary>
    /// The first two cases hold the same paths in both orders, so the check may not depend on which
    /// comes first. In the third, a//b names the same node as a/b. In the last, x/y contains x/y/z,
    /// which is an overlap even though the object given for x/y has only w.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a/b\":2}")]
    [InlineData("{\"a/b\":2,\"a\":1}")]
    [InlineData("{\"a/b\":1,\"a//b\":2}")]
    [InlineData("{\"x/y/z\":1,\"x/y\":{\"w\":2}}")]
    public async Task A_patch_whose_paths_overlap_is_refused(string patch)
    {
        var (server, client, a) = await Start();
        using var running = server;
        using var calls = client;
        await client.PutAsync($"users/{a.UserId}", a.IdToken, "{\"keep\":1}");
        var (status, body) = await client.SendAsync(HttpMethod.Patch, client.Node($"users/{a.UserId}", a.IdToken), patch);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        Assert.Contains("overlap", body);
        // A refused patch is refused whole: none of its paths was written.
        Assert.Equal("{\"keep\":1}", await client.ReadAsync(a));
        // Siblings are no overlap.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Patch, client.Node($"users/{a.UserId}", a.IdToken), "{\"a/b\":1,\"a/c\":2,\"ab\":3}")).Status);
        // Both paths under a end up in one object. The key ab begins with the same letter but is a
        // separate node, so comparing paths as plain text prefixes would refuse this patch
        // wrongly.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"keep\":1,\"a\":{\"b\":1,\"c\":2},\"ab\":3}"), JsonNode.Parse(await client.ReadAsync(a))));
    }
}

public class SqliteStoreProtocolTests : StoreProtocolTests
{
    protected override Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());
}

/// <summary>
/// In the same collection as the PostgreSQL storage tests, so the two classes do not load the
/// database cluster at the same time.
/// </summary>
[Collection("postgres")]
public class PostgresStoreProtocolTests(PostgresFixture pg) : StoreProtocolTests
{
    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };
}

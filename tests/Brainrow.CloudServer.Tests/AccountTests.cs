/*
 * Takes accounts through sign-up, token refresh, sign-out and deletion on a running server, and
 * checks the rate limits on the way. The tests stand in an abstract class, so xUnit runs them once
 * for each derived class, which picks the store by overriding NewStoreAsync. A test starts its own
 * server with StartAsync, uses CloudClient for sign-ups and database calls, and the helpers built
 * on Post for the account endpoints. The PostgreSQL class adds a test that needs two servers on
 * one database.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>Tokens live no longer than their account; refresh tokens rotate, and a spent one revokes the sign-in.</summary>
public abstract class AccountTests : EachStoreTests
{
    /// <summary>
    /// Makes and disposes a client for this one call unless the caller passes its own, which stays
    /// open. Error answers are parsed like good ones, so the caller has to check the status; a body
    /// that is not JSON, or is an array or a plain value, throws here.
    /// </summary>
    protected static async Task<(HttpStatusCode Status, JsonObject Answer)> Post(Uri baseUrl, string path, HttpContent content, HttpClient? http = null)
    {
        using var own = http is null ? new HttpClient() : null;
        using var response = await (http ?? own)!.PostAsync(new Uri(baseUrl, path), content);
        return (response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    protected static Task<(HttpStatusCode Status, JsonObject Answer)> Refresh(Uri baseUrl, string refreshToken) =>
        Post(baseUrl, "v1/token", new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]));

    /// <summary>
    /// The call name follows a colon, as in v1/accounts:delete. The slash before the colon keeps
    /// the text a relative address; otherwise the part in front could be read as a scheme.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonObject Answer)> AccountCall(Uri baseUrl, string call, string idToken) =>
        Post(baseUrl, "v1/accounts:" + call, new StringContent(new JsonObject { ["idToken"] = idToken }.ToJsonString(), Encoding.UTF8, "application/json"));

    /// <summary>
    /// Throws when the answer holds no error, so a call that succeeds where it should be refused
    /// fails the test here.
    /// </summary>
    private static string Message(JsonObject answer) => (string)answer["error"]!["message"]!;

    [Fact]
    public async Task A_deleted_account_takes_its_record_and_tokens_with_it()
    {
        using var server = await StartAsync();
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        var b = await client.SignUpAsync();
        await client.PutAsync($"users/{a.UserId}", a.IdToken, "{\"user\":{\"coins\":25}}");
        await client.PutAsync($"users/{b.UserId}", b.IdToken, "{\"user\":{\"coins\":7}}");
        // Shows that the token works before the deletion, so the refusals that follow are due to
        // the deletion.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync($"users/{a.UserId}", a.IdToken)).Status);

        var (status, answer) = await AccountCall(server.BaseUrl, "delete", a.IdToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("identitytoolkit#DeleteAccountResponse", (string)answer["kind"]!);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "99")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"users/{a.UserId}", a.IdToken)).Status);
        // A deleted account's refresh token is unknown to the server, hence INVALID_REFRESH_TOKEN.
        // Tokens that were spent or signed out while their account lives on answer TOKEN_EXPIRED
        // in the tests below.
        Assert.Equal("INVALID_REFRESH_TOKEN", Message((await Refresh(server.BaseUrl, a.RefreshToken)).Answer));
        Assert.Equal(HttpStatusCode.BadRequest, (await AccountCall(server.BaseUrl, "delete", a.IdToken)).Status);
        // The record went with it: a token for the same uid signed with the server's key finds nothing to open.
        var forged = Tokens.Make(a.UserId, DateTime.UtcNow.AddHours(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"users/{a.UserId}", forged)).Status);
        // Another player is untouched.
        Assert.Equal("7", await client.ReadAsync(b, "/user/coins"));
    }

    [Fact]
    public async Task A_token_for_an_account_the_store_does_not_hold_is_refused()
    {
        using var server = await StartAsync();
        using var client = new CloudClient(server.BaseUrl);
        // Signed with the operator's key, for a uid that never signed up.
        var forged = Tokens.Make("NeverSignedUpNeverSignedUp01", DateTime.UtcNow.AddHours(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PutAsync("users/NeverSignedUpNeverSignedUp01", forged, "{\"x\":1}")).Status);
        // Analytics lie outside the users tree and have no uid in the path, so this checks that
        // the account is looked up there too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, new Uri(server.BaseUrl, "analytics/events?auth=" + forged),
            "{\"app_instance_id\":\"i\",\"events\":[{\"name\":\"e\"}]}")).Status);

        // A wiped store: the same key, a new store, and the old account's token no longer writes.
        var a = await client.SignUpAsync();
        using var wiped = await StartAsync();
        using var client2 = new CloudClient(wiped.BaseUrl);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client2.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "5")).Status);
    }

    [Fact]
    public async Task Each_refresh_gives_a_new_refresh_token_and_a_spent_one_revokes_the_chain()
    {
        using var server = await StartAsync();
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        // The chain becomes the sign-up's token, then r1, then r2. Only r2 is unspent when the
        // replay comes.
        var (status, first) = await Refresh(server.BaseUrl, a.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, status);
        var r1 = (string)first["refresh_token"]!;
        Assert.NotEqual(a.RefreshToken, r1);
        var (_, second) = await Refresh(server.BaseUrl, r1);
        var r2 = (string)second["refresh_token"]!;
        Assert.NotEqual(r1, r2);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{a.UserId}/user/coins", (string)second["id_token"]!, "3")).Status);

        // A thief replays the first token: the whole chain ends, the owner's current token too.
        var (replayed, answer) = await Refresh(server.BaseUrl, a.RefreshToken);
        Assert.Equal((HttpStatusCode.BadRequest, "TOKEN_EXPIRED"), (replayed, Message(answer)));
        // r2 has to be tried before r1. It was never spent, so its refusal proves that the replay
        // above revoked the chain; trying the spent r1 first would be a second replay and could be
        // the cause instead.
        Assert.Equal("TOKEN_EXPIRED", Message((await Refresh(server.BaseUrl, r2)).Answer));
        Assert.Equal("TOKEN_EXPIRED", Message((await Refresh(server.BaseUrl, r1)).Answer));
    }

    [Fact]
    public async Task Signing_out_revokes_the_refresh_token()
    {
        using var server = await StartAsync();
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        var (status, answer) = await AccountCall(server.BaseUrl, "signOut", a.IdToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("identitytoolkit#SignOutResponse", (string)answer["kind"]!);
        // This token was never used for a refresh, so only the sign-out can have ended it.
        Assert.Equal("TOKEN_EXPIRED", Message((await Refresh(server.BaseUrl, a.RefreshToken)).Answer));
        Assert.Equal("INVALID_ID_TOKEN", Message((await AccountCall(server.BaseUrl, "signOut", "not.a.token")).Answer));
    }

    [Fact]
    public async Task Refresh_attempts_are_limited_per_address()
    {
        using var server = await StartAsync(("TokenRefreshesPerMinute", "5"));
        // Failed attempts count too: five guesses are looked up and answered as invalid, and the
        // sixth is stopped by the limit before that.
        for (int i = 0; i < 5; i++) Assert.Equal("INVALID_REFRESH_TOKEN", Message((await Refresh(server.BaseUrl, "guess" + i)).Answer));
        var (status, answer) = await Refresh(server.BaseUrl, "guess-more");
        Assert.Equal((HttpStatusCode.TooManyRequests, "TOO_MANY_ATTEMPTS_TRY_LATER"), (status, Message(answer)));
    }

    [Fact]
    public async Task Sign_ups_of_all_addresses_together_have_a_cap()
    {
        // Two sign-ups per address and three in all. The first address takes two, its third try is
        // refused without being counted, and the second address takes the last place. The third
        // address has used nothing of its own, so only the common cap can refuse it.
        using var server = await StartAsync(("SignUpsPerMinute", "2"), ("SignUpsPerMinuteTotal", "3"));
        using var one = new CloudClient(server.BaseUrl, LoopbackClient.From("127.0.0.1"));
        using var two = new CloudClient(server.BaseUrl, LoopbackClient.From("127.0.0.2"));
        using var three = new CloudClient(server.BaseUrl, LoopbackClient.From("127.0.0.3"));
        await one.SignUpAsync();
        await one.SignUpAsync();
        // Refused at its own limit, which does not use up the others' share.
        Assert.Contains("429", (await Assert.ThrowsAsync<HttpRequestException>(one.SignUpAsync)).Message);
        await two.SignUpAsync();
        Assert.Contains("TOO_MANY_ATTEMPTS_TRY_LATER", (await Assert.ThrowsAsync<HttpRequestException>(three.SignUpAsync)).Message);
    }
}

public class SqliteAccountTests : AccountTests
{
    /// <summary>
    /// With no Postgres database in the options the server runs on SQLite.
    /// </summary>
    protected override Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());
}

/// <summary>
/// The collection hands over the one shared cluster, and xUnit runs the test classes of a
/// collection one after another.
/// </summary>
[Collection("postgres")]
public class PostgresAccountTests(PostgresFixture pg) : AccountTests
{
    /// <summary>
    /// Each call creates another database, so servers that are to share one must be started from
    /// the same options.
    /// </summary>
    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };

    [Fact]
    public async Task The_sign_up_limit_holds_across_server_processes_on_one_database()
    {
        // StartAsync is not used here, because it would take a new database for each server.
        var options = await NewStoreAsync() with { Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "3" } };
        using var one = await ServerProcess.StartAsync(options);
        // The copy keeps the database and the limit but has its own data directory, which leaves
        // the database as the place where the two can share a count.
        using var two = await ServerProcess.StartAsync(options with { DataDir = ServerProcess.NewDataDir() });
        using var c1 = new CloudClient(one.BaseUrl);
        using var c2 = new CloudClient(two.BaseUrl);
        // Three sign-ups use up the limit, though neither server has handled more than two. With a
        // count per process, the next one on either server would still pass.
        await c1.SignUpAsync();
        await c2.SignUpAsync();
        await c1.SignUpAsync();
        Assert.Contains("429", (await Assert.ThrowsAsync<HttpRequestException>(c2.SignUpAsync)).Message);
        Assert.Contains("429", (await Assert.ThrowsAsync<HttpRequestException>(c1.SignUpAsync)).Message);
    }
}

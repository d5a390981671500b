/*
 * Checks who may reach which node of the database, by sending HTTP requests to a running server
 * and comparing the status, the body and what is stored afterwards. Most tests share the fixture's
 * server and stay apart because each signs up accounts of its own; the expiry test starts a
 * private server. The intruder and query tests also read the node back with the owner's token, so
 * a write that was answered with 401 but stored all the same would fail them.
 */
using System.Net;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>A token reaches its own users/&lt;uid&gt; subtree and nothing else; anything else is 401 and changes nothing.</summary>
public class AccessTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    private CloudClient Client => fixture.Client;

    /// <summary>
    /// The cases are names and not tokens, because a token needs the uid of an account that exists
    /// only once the test runs. TokenFor turns the name into a token; a name without an arm of its
    /// own there is tested as garbage.
    /// </summary>
    public static TheoryData<string> Intruders => new()
    {
        "another user's token",
        "no token",
        "expired token",
        "token signed with another key",
        "token from another issuer",
        "unsigned token",
        "garbage token",
    };

    /// <summary>
    /// The made tokens name the victim's own uid, so the uid gives no ground to refuse them. What
    /// remains is the one thing each case is about: expiry, key, issuer or missing signature.
    /// </summary>
    private static string? TokenFor(string intruder, Account victim, Account other) => intruder switch
    {
        "another user's token" => other.IdToken,
        "no token" => null,
        "expired token" => Tokens.Make(victim.UserId, DateTime.UtcNow.AddSeconds(-5)),
        "token signed with another key" => Tokens.Make(victim.UserId, DateTime.UtcNow.AddHours(1), key: "another-key-that-is-long-enough-to-sign-with-0123456789"),
        "token from another issuer" => Tokens.Make(victim.UserId, DateTime.UtcNow.AddHours(1), issuer: "somebody-else"),
        "unsigned token" => Tokens.Unsigned(victim.UserId),
        _ => "not.a.token",
    };

    [Theory]
    [MemberData(nameof(Intruders))]
    public async Task Reads_and_writes_of_a_users_node_without_their_valid_token_are_refused(string intruder)
    {
        var victim = await Client.SignUpAsync();
        var other = await Client.SignUpAsync();
        // Written compact, because the stored record is compared with it as text at the end.
        const string record = "{\"user\":{\"userId\":\"New User\",\"coins\":25}}";
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync($"users/{victim.UserId}", victim.IdToken, record)).Status);
        var token = TokenFor(intruder, victim, other);

        var node = $"users/{victim.UserId}";
        foreach (var (method, path, body) in new (HttpMethod, string, string?)[]
        {
            (HttpMethod.Get, node, null),
            (HttpMethod.Get, node + "/user/coins", null),
            (HttpMethod.Put, node, "{\"user\":{\"coins\":9999}}"),
            (HttpMethod.Put, node + "/user/coins", "9999"),
            (HttpMethod.Patch, node + "/user", "{\"coins\":9999}"),
            (HttpMethod.Delete, node, null),
        })
        {
            var (status, answer) = await Client.SendAsync(method, Client.Node(path, token), body);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{method} {path}: {(int)status} {answer}");
            Assert.Equal("{\"error\":\"Permission denied\"}", answer);
        }
        // One read covers all six requests: a write that took effect would show 9999 in place of
        // 25, and the delete would leave no record.
        Assert.Equal(record, await Client.ReadAsync(victim));
    }

    [Theory]
    [InlineData("")]
    [InlineData("users")]
    [InlineData("analytics")]
    [InlineData("accounts")]
    public async Task Nodes_above_or_beside_a_users_own_are_out_of_reach(string path)
    {
        // The token is valid and its account exists, so the 401 is due to the path alone.
        var account = await Client.SignUpAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.GetAsync(path, account.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.PutAsync(path, account.IdToken, "{\"x\":1}")).Status);
    }

    [Fact]
    public async Task A_token_stops_working_when_it_expires_even_after_it_was_used()
    {
        // The lifetime is a setting of the whole server, and two seconds on the shared one would
        // cut off the tokens of other tests.
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["TokenLifetimeSeconds"] = "2" } });
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        // This write must succeed first: it shows that the token was good, and it makes the server
        // see it once, so a verdict remembered past the expiry would be caught below.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "5")).Status);
        // Expiry is kept in whole seconds, so a two-second token lasts at least one.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "6")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"users/{a.UserId}", a.IdToken)).Status);
    }

    [Fact]
    public async Task A_bearer_header_works_like_the_auth_parameter()
    {
        var account = await Client.SignUpAsync();
        // Node gets no token, so the header set in the callback is the only place that carries it.
        var (status, _) = await Client.SendAsync(HttpMethod.Put, Client.Node($"users/{account.UserId}/user/coins", null), "7",
            r => r.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.IdToken));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("7", await Client.ReadAsync(account, "/user/coins"));
    }

    /// <summary>
    /// Names match in any case and after decoding: %75 is u, so a%75th is auth. A parameter given
    /// twice counts as not given: two auth values end in 401, and two print=silent give the
    /// ordinary 200 instead of 204.
    /// </summary>
    [Theory]
    [InlineData("?auth={t}", HttpStatusCode.OK)]
    [InlineData("?AUTH={t}", HttpStatusCode.OK)]
    [InlineData("?x=1&auth={t}&y", HttpStatusCode.OK)]
    [InlineData("?a%75th={t}", HttpStatusCode.OK)]
    [InlineData("?auth={t%}", HttpStatusCode.OK)]
    [InlineData("?auth={t}&print=silent", HttpStatusCode.NoContent)]
    [InlineData("?auth={t}&Print=silent", HttpStatusCode.NoContent)]
    [InlineData("?auth={t}&print=silent&print=silent", HttpStatusCode.OK)]
    [InlineData("?auth={t}&auth={t}", HttpStatusCode.Unauthorized)]
    [InlineData("?auth=&x={t}", HttpStatusCode.Unauthorized)]
    [InlineData("?auth", HttpStatusCode.Unauthorized)]
    [InlineData("?authx={t}", HttpStatusCode.Unauthorized)]
    public async Task The_token_and_print_are_read_from_the_query_as_one_parameter_each(string query, HttpStatusCode expected)
    {
        var account = await Client.SignUpAsync();
        // {t%} is the token with every character percent-encoded, which the query decodes.
        var encoded = string.Concat(account.IdToken.Select(c => $"%{(int)c:X2}"));
        var target = $"users/{account.UserId}/user/coins.json" + query.Replace("{t%}", encoded, StringComparison.Ordinal).Replace("{t}", account.IdToken, StringComparison.Ordinal);
        var (status, body) = await Client.SendAsync(HttpMethod.Put, new Uri(Client.BaseUrl, target), "7");
        Assert.True(status == expected, $"{(int)status} {body}");
        var stored = await Client.ReadAsync(account, "/user/coins");
        // A node that holds nothing reads as the text null, which is what a refused write leaves
        // on a new account.
        Assert.Equal(expected == HttpStatusCode.Unauthorized ? "null" : "7", stored);
    }
}

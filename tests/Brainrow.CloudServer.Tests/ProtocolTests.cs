/*
 * Checks the HTTP surface that the app depends on: sign-up and token refresh, reads and writes of
 * the JSON tree, conditional writes, and the rules for analytics batches. Most tests share the one
 * server and client of the class fixture and stay apart by signing up an account of their own.
 * Tests that need other settings, such as a low sign-up limit or an API key, start a separate
 * server so that the shared one is not affected. Answers are mostly compared as exact text, so
 * spacing and key order count.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>The sign-in and database protocol as a client of the hosted service expects it.</summary>
public class ProtocolTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// One client for the whole class, with the default settings of the fixture's server; it
    /// belongs to the fixture, so tests must not dispose it.
    /// </summary>
    private CloudClient Client => fixture.Client;

    /// <summary>
    /// Takes the form body as raw text so that a test can leave a field out or spoil it. Errors are
    /// returned like successes, and an answer that is not a JSON object fails at the cast.
    /// </summary>
    private async Task<(HttpStatusCode, JsonObject)> Refresh(string form)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(new Uri(Client.BaseUrl, "v1/token?key=test"),
            new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    [Fact]
    public async Task Sign_up_gives_tokens_and_a_refresh_gives_a_new_id_token_for_the_same_user()
    {
        var account = await Client.SignUpAsync();
        Assert.Equal(28, account.UserId.Length);
        var (status, answer) = await Refresh($"grant_type=refresh_token&refresh_token={account.RefreshToken}");
        Assert.Equal(HttpStatusCode.OK, status);
        // The number of seconds is sent as a JSON string; if it were a JSON number, this cast
        // would throw.
        Assert.Equal("3600", (string)answer["expires_in"]!);
        Assert.Equal("Bearer", (string)answer["token_type"]!);
        Assert.Equal(account.UserId, (string)answer["user_id"]!);
        // A refresh hands out a new refresh token as well, so a client has to store the one it
        // gets back.
        Assert.NotEqual(account.RefreshToken, (string)answer["refresh_token"]!);
        var fresh = (string)answer["id_token"]!;
        // The new token can write under the same user's node, which proves it works and belongs to
        // that user.
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync($"users/{account.UserId}/x", fresh, "1")).Status);
    }

    /// <summary>
    /// An unknown token, no token, and a wrong grant type; the last row carries a token so that the
    /// grant type decides the message.
    /// </summary>
    [Theory]
    [InlineData("grant_type=refresh_token&refresh_token=nonsense", "INVALID_REFRESH_TOKEN")]
    [InlineData("grant_type=refresh_token", "MISSING_REFRESH_TOKEN")]
    [InlineData("grant_type=password&refresh_token=x", "INVALID_GRANT_TYPE")]
    public async Task A_bad_refresh_answers_the_protocols_error_shape(string form, string message)
    {
        var (status, answer) = await Refresh(form);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The status is repeated as a number inside the body, next to the message a client
        // switches on.
        Assert.Equal(400, (int)answer["error"]!["code"]!);
        Assert.Equal(message, (string)answer["error"]!["message"]!);
        Assert.NotNull(answer["error"]!["errors"]);
    }

    [Fact]
    public async Task Reads_writes_and_deletes_follow_the_database_protocol()
    {
        var a = await Client.SignUpAsync();
        var node = $"users/{a.UserId}";
        // A node with nothing in it answers 200 and the JSON text null, not 404.
        Assert.Equal((HttpStatusCode.OK, "null"), await Client.GetAsync(node, a.IdToken));
        // A JSON string is stored as a string, echoed back.
        Assert.Equal((HttpStatusCode.OK, $"\"{a.UserId}\""), await Client.PutAsync(node, a.IdToken, $"\"{a.UserId}\""));
        Assert.Equal($"\"{a.UserId}\"", await Client.ReadAsync(a));
        // Letters beyond ASCII and apostrophes come back as they were sent, not escaped.
        const string record = "{\"user\":{\"userId\":\"Åse Øst\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[{\"category\":\"Rock 'n' Roll\",\"completedLevels\":[1],\"unlockedLevels\":[2,2]}]}";
        // The whole node is replaced, so the string stored above is gone afterwards.
        Assert.Equal(HttpStatusCode.NoContent, (await Client.PutAsync(node, a.IdToken, record, "print=silent")).Status);
        Assert.Equal(record, await Client.ReadAsync(a));
        // A number in the path picks an array element, counted from 0.
        Assert.Equal("\"Rock 'n' Roll\"", await Client.ReadAsync(a, "/catLevelData/0/category"));

        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync(node + "/user/coins", a.IdToken, "22")).Status);
        // "25" occurs only once in the record, as the value of coins, so the replacement gives the
        // exact text expected after the write.
        Assert.Equal(record.Replace("25", "22"), await Client.ReadAsync(a));

        // A patch replaces only the children it names. A key with a slash is a path, so
        // "user/coins" changes coins and leaves userId beside it, while extra is added.
        var (status, _) = await Client.SendAsync(HttpMethod.Patch, Client.Node(node, a.IdToken), "{\"lastGameID\":2,\"user/coins\":30,\"extra\":{\"n\":1}}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{\"userId\":\"Åse Øst\",\"coins\":30}", await Client.ReadAsync(a, "/user"));
        Assert.Equal("2", await Client.ReadAsync(a, "/lastGameID"));

        // n is the only child of extra, so this delete leaves extra empty.
        Assert.Equal(HttpStatusCode.OK, (await Client.SendAsync(HttpMethod.Delete, Client.Node(node + "/extra/n", a.IdToken))).Status);
        // Removing the last child takes the emptied parent away too.
        Assert.DoesNotContain("extra", await Client.ReadAsync(a));
        // Writing null has the effect of a delete.
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync(node + "/user", a.IdToken, "null")).Status);
        Assert.Equal("null", await Client.ReadAsync(a, "/user"));
        Assert.Equal(HttpStatusCode.OK, (await Client.SendAsync(HttpMethod.Delete, Client.Node(node, a.IdToken))).Status);
        Assert.Equal("null", await Client.ReadAsync(a));
    }

    /// <summary>
    /// Covers a single value and the user's whole record, each with a write and a delete.
    /// </summary>
    [Theory]
    [InlineData("/user/coins", "PUT")]
    [InlineData("/user/coins", "DELETE")]
    [InlineData("", "PUT")]
    [InlineData("", "DELETE")]
    public async Task A_conditional_write_with_a_stale_tag_is_refused_with_the_current_value(string below, string method)
    {
        var a = await Client.SignUpAsync();
        var path = $"users/{a.UserId}{below}";
        var node = Client.Node(path, a.IdToken);
        await Client.PutAsync($"users/{a.UserId}", a.IdToken, "{\"user\":{\"coins\":25}}");
        // first is written with a matching tag and must survive; stale is what the outdated write
        // tries to store. With an empty path both are whole records, otherwise just the number.
        var (first, stale) = below.Length == 0 ? ("{\"user\":{\"coins\":30}}", "{\"user\":{\"coins\":99}}") : ("30", "99");

        // The request asks for the tag with the X-ETag header. It uses its own HttpClient because
        // the shared client's answer holds only status and body, and the tag is in a header.
        async Task<string> Tag()
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, node);
            request.Headers.Add("X-ETag", "true");
            using var response = await http.SendAsync(request);
            return response.Headers.ETag!.ToString();
        }
        // The tag goes out exactly as it was received, quotes included, without being parsed
        // first.
        Task<(HttpStatusCode, string)> Send(HttpMethod how, string? body, string tag) =>
            Client.SendAsync(how, node, body, r => r.Headers.TryAddWithoutValidation("If-Match", tag));

        var tag = await Tag();
        // Changes coins from 25 to 30 under the tag just read, which makes that tag out of date
        // for the next step.
        Assert.Equal((HttpStatusCode.OK, first), await Send(HttpMethod.Put, first, tag));

        // The old tag no longer matches: 412 with the current value, and nothing changes.
        var how = new HttpMethod(method);
        // A delete has no body, yet its refusal also carries the current value, so a client can
        // retry without another read.
        Assert.Equal((HttpStatusCode.PreconditionFailed, first), await Send(how, how == HttpMethod.Put ? stale : null, tag));
        Assert.Equal(first, await Client.ReadAsync(a, below));
        var current = await Tag();
        // The tag has to change with the value, or a stale write could not be told from a current
        // one.
        Assert.NotEqual(tag, current);

        // The current tag still writes.
        Assert.Equal(HttpStatusCode.OK, (await Send(how, how == HttpMethod.Put ? stale : null, current)).Item1);
        // After the delete the node reads as null; after the write it holds the value that was
        // refused before.
        Assert.Equal(how == HttpMethod.Put ? stale : "null", await Client.ReadAsync(a, below));
    }

    [Fact]
    public async Task Sign_ups_are_limited_per_client_address()
    {
        // A separate server, since three sign-ups a minute would soon stop the other tests on the
        // shared one.
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "3" } });
        using var first = new CloudClient(server.BaseUrl, LoopbackClient.From("127.0.0.1"));
        for (int i = 0; i < 3; i++) await first.SignUpAsync();
        // The client throws on a refused sign-up and puts the status and the body in the message,
        // so both are looked for there.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(first.SignUpAsync);
        Assert.Contains("429", refused.Message);
        Assert.Contains("TOO_MANY_ATTEMPTS_TRY_LATER", refused.Message);
        // Another address on this machine still gets its own allowance.
        using var second = new CloudClient(server.BaseUrl, LoopbackClient.From("127.0.0.2"));
        Assert.Equal(28, (await second.SignUpAsync()).UserId.Length);
    }

    [Fact]
    public async Task With_an_api_key_configured_sign_in_calls_must_name_it()
    {
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["ApiKey"] = "brainrow-app" } });
        using var http = new HttpClient();
        // A 400 must also name the API key as its cause, so a refusal for some other reason fails
        // the test.
        async Task<HttpStatusCode> SignUp(string query)
        {
            using var r = await http.PostAsync(new Uri(server.BaseUrl, "v1/accounts:signUp" + query), new StringContent("{}", Encoding.UTF8, "application/json"));
            if (r.StatusCode == HttpStatusCode.BadRequest) Assert.Contains("API_KEY_INVALID", await r.Content.ReadAsStringAsync());
            return r.StatusCode;
        }
        // No key, a wrong key, then the configured one; only the last gets an account.
        Assert.Equal(HttpStatusCode.BadRequest, await SignUp(""));
        Assert.Equal(HttpStatusCode.BadRequest, await SignUp("?key=other"));
        Assert.Equal(HttpStatusCode.OK, await SignUp("?key=brainrow-app"));
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        var (status, body) = await Client.SendAsync(HttpMethod.Get, new Uri(Client.BaseUrl, "health"));
        Assert.Equal((HttpStatusCode.OK, "{\"status\":\"ok\"}"), (status, body));
    }

    /// <summary>
    /// The refused rows break one rule each: no events, no instance id, a name that starts with a
    /// digit, has a dash or is 41 characters long, a parameter name with a space, a nested value,
    /// parameters as an array, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"sign_up\",\"params\":{}}]}", 204)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"ad_impression\",\"params\":{\"ad_platform\":\"house\",\"value\":0.01,\"ok\":true}}]}", 204)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[]}", 400)]
    [InlineData("{\"events\":[{\"name\":\"sign_up\"}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"1st_event\"}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"has-dash\"}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"a234567890123456789012345678901234567890x\"}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"e\",\"params\":{\"bad key\":1}}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"e\",\"params\":{\"nested\":{\"a\":1}}}]}", 400)]
    [InlineData("{\"app_instance_id\":\"i1\",\"events\":[{\"name\":\"e\",\"params\":[]}]}", 400)]
    [InlineData("not json", 400)]
    public async Task Analytics_batches_are_checked_against_the_event_limits(string body, int expected)
    {
        // The token is valid in each row, so a 400 is about the body and not the caller.
        var a = await Client.SignUpAsync();
        var (status, answer) = await Client.SendAsync(HttpMethod.Post, new Uri(Client.BaseUrl, "analytics/events?auth=" + a.IdToken), body);
        Assert.True((int)status == expected, $"{(int)status} {answer}");
    }

    [Fact]
    public async Task Analytics_refuses_more_than_25_events_or_parameters_and_strangers()
    {
        var a = await Client.SignUpAsync();
        var url = new Uri(Client.BaseUrl, "analytics/events?auth=" + a.IdToken);
        // The database is shared with the other tests, so a fresh instance id lets the query below
        // find this batch alone.
        var instance = Guid.NewGuid().ToString("N");
        // Names run e0, e1 and so on, and parameters p0, p1 and so on, so the stored rows can be
        // matched by position.
        string Batch(int events, int parameters) => new JsonObject
        {
            ["app_instance_id"] = instance,
            ["events"] = new JsonArray([.. Enumerable.Range(0, events).Select(i => (JsonNode)new JsonObject
            {
                ["name"] = "e" + i,
                ["params"] = new JsonObject(Enumerable.Range(0, parameters).Select(p => KeyValuePair.Create("p" + p, (JsonNode?)JsonValue.Create(p)))),
            })]),
        }.ToJsonString();
        // Both limits are met exactly in one request: 25 events with 25 parameters each.
        Assert.Equal(HttpStatusCode.NoContent, (await Client.SendAsync(HttpMethod.Post, url, Batch(25, 25))).Status);
        // Opens the file read-only while the server is using it. Nothing waits here, so the events
        // must be stored by the time 204 is answered.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(fixture.Server.Options.DataDir, "analytics.sqlite")};Mode=ReadOnly"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Ordering by id gives the rows in the order they were stored, which the name check
            // below relies on.
            cmd.CommandText = "SELECT uid, name, params FROM events WHERE app_instance_id = $i ORDER BY id";
            cmd.Parameters.AddWithValue("$i", instance);
            using var rows = cmd.ExecuteReader();
            int n = 0;
            for (; rows.Read(); n++)
            {
                // The user is not named in the batch, so this value can only come from the token.
                Assert.Equal(a.UserId, rows.GetString(0));
                Assert.Equal("e" + n, rows.GetString(1));
                Assert.Equal(25, JsonNode.Parse(rows.GetString(2))!.AsObject().Count);
            }
            // Without this count an empty result would pass, as the loop's checks would not run.
            Assert.Equal(25, n);
        }
        // One over in events, then one over in parameters, each with the other count at 1.
        Assert.Equal(HttpStatusCode.BadRequest, (await Client.SendAsync(HttpMethod.Post, url, Batch(26, 1))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Client.SendAsync(HttpMethod.Post, url, Batch(1, 26))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.SendAsync(HttpMethod.Post, new Uri(Client.BaseUrl, "analytics/events"), Batch(1, 1))).Status);
    }
}

/*
 * Sends malformed, awkward and oversized input to a running server and checks both the answer and
 * what is stored afterwards. The tests share the fixture's server, which allows 64 KiB per user,
 * and sign up accounts of their own, so nothing has to be cleaned up. Tests of refusals mostly
 * start from WithRecord and read the old data back. Tests of accepted input work out the expected
 * text with System.Text.Json and compare it with a later read. RawRequest replaces the client
 * library where the exact bytes of the path or the moment of sending the body matter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>Bad bodies, bad keys and paths that try to climb out are refused with 400 or 413 and change nothing.</summary>
public class InputTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    private CloudClient Client => fixture.Client;
    /// <summary>
    /// Already in the compact form the server keeps, so a read gives back this very text and the
    /// tests can compare strings.
    /// </summary>
    private const string Record = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1}";

    /// <summary>
    /// The write is checked here, so that a later comparison with Record cannot fail merely because
    /// it was never stored.
    /// </summary>
    private async Task<Account> WithRecord()
    {
        var account = await Client.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync($"users/{account.UserId}", account.IdToken, Record)).Status);
        return account;
    }

    [Theory]
    [InlineData("PUT", "", "{\"user\":")]
    [InlineData("PUT", "", "{'user':1}")]
    [InlineData("PUT", "", "undefined")]
    [InlineData("PUT", "", "{\"a\":1,\"a\":2}")]
    [InlineData("PUT", "", "")]
    [InlineData("PUT", "", "{\"bad.key\":1}")]
    [InlineData("PUT", "", "{\"user\":{\"$coins\":1}}")]
    [InlineData("PUT", "", "{\"a/b\":1}")]
    [InlineData("PUT", "", "{\"\":1}")]
    [InlineData("PUT", "", "{\"tab\\there\":1}")]
    [InlineData("PUT", "", "{\"name\":\"nul\\u0000here\"}")]
    [InlineData("PUT", "/name", "\"half \\ud800 pair\"")]
    [InlineData("PATCH", "", "{\"\\ud800\":1}")]
    [InlineData("PUT", "/we[ird]", "1")]
    [InlineData("PUT", "/has#hash", "1")]
    [InlineData("PATCH", "", "[1,2]")]
    [InlineData("PATCH", "", "{\"user/co.ins\":1}")]
    [InlineData("PUT", "", "{\"a\":1,\"\\u0061\":2}")]
    [InlineData("PUT", "", "   ")]
    [InlineData("PUT", "", "{\"a\":1} {}")]
    [InlineData("PUT", "", "{\"a\":1,}")]
    [InlineData("PUT", "", "{\"a\":1 /* note */}")]
    [InlineData("PUT", "", "{\"coins\":1e999}")]
    [InlineData("PUT", "", "{\"coins\":-1e-400}")]
    [InlineData("PUT", "", "{\"name\":\"\\udc00\"}")]
    [InlineData("PUT", "", "{\"k\\u0000\":1}")]
    [InlineData("PUT", "", "{\"next\u0085line\":1}")]
    [InlineData("PUT", "", "{\"user\":{\"del\u007f\":1}}")]
    [InlineData("PUT", "", "{\"Île\":1,\"\\u00cele\":2}")]
    public async Task Unparsable_data_and_invalid_keys_are_refused(string method, string below, string body)
    {
        var account = await WithRecord();
        var (status, answer) = await Client.SendAsync(new HttpMethod(method), Client.Node($"users/{account.UserId}{below}", account.IdToken), body);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {answer}");
        Assert.StartsWith("{\"error\":\"", answer);
        // The old record must still be there in full, so a body that is bad only near its end may
        // not be stored in part.
        Assert.Equal(Record, await Client.ReadAsync(account));
    }

    [Theory]
    [InlineData("{ \"user\" : { \"userId\" : \"New User\", \"coins\" : 25 },\n  \"lastGameID\" : 1.50 }")]
    [InlineData("{\"name\":\"\\u00cele \\\"de\\\" \\/ \\ud83c\\udf89 <&> \\u2028 \\t\",\"list\":[ 1 , -0 , 1E+5 , true , false , null , { } , [ ] ]}")]
    [InlineData("[\"Île\",\"🎉\",\"\\\\\",0.1e-2]")]
    [InlineData("{\"Île\":{\"🎉\":1,\"\\u00e9t\u00e9\":2,\"a\\\"b\":3},\"\u00a0\":[{\"x\":1},{\"x\":2}]}")]
    public async Task A_record_is_kept_and_echoed_compact_as_written(string body)
    {
        var account = await Client.SignUpAsync();
        var expected = Compact(body);
        var (status, echo) = await Client.PutAsync($"users/{account.UserId}", account.IdToken, body);
        Assert.True(status == HttpStatusCode.OK, echo);
        Assert.Equal(expected, echo);
        Assert.Equal(expected, await Client.ReadAsync(account));
    }

    /// <summary>
    /// The paths replace a value, an object and an array element, add new keys, and run through a
    /// string that cannot have children.
    /// </summary>
    [Theory]
    [InlineData("/user/coins", "26")]
    [InlineData("/user/coins", "{\"gold\":1,\"list\":[1,{\"a\":\"\\\"}\"}]}")]
    [InlineData("/user", "\"just text\"")]
    [InlineData("/caf\u00e9/x", "[2]")]
    [InlineData("/caf\u00e9", "true")]
    [InlineData("/levels/1", "9")]
    [InlineData("/new/deep", "1")]
    [InlineData("/user/userId/more", "1")]
    public async Task A_value_put_over_another_lands_where_the_tree_would_put_it(string below, string value)
    {
        var account = await Client.SignUpAsync();
        // Escaped quotes stand in the way of a search that ignores JSON strings. The key café is
        // written here with an escape but percent-encoded in the request, so the two match only
        // once both are decoded.
        const string record = "{\"user\":{\"userId\":\"New \\\"User\\\"\",\"coins\":25,\"tail\":[{}]},\"caf\\u00e9\":{\"x\":[1,{\"y\":null}]},\"levels\":[3,4,5],\"end\":1}";
        await Client.PutAsync($"users/{account.UserId}", account.IdToken, record);
        // The expected result is built on a parsed tree, apart from the server: walk to the parent
        // of the last key, then set that key. A path of one part, such as /user, skips the loop
        // and has the root as its parent.
        var expected = System.Text.Json.Nodes.JsonNode.Parse(record)!;
        var path = below.Trim('/').Split('/');
        System.Text.Json.Nodes.JsonNode parent = expected;
        foreach (var key in path[..^1])
        {
            // Where the path runs through a value that is no object, the tree puts an object in its place.
            var child = parent is System.Text.Json.Nodes.JsonArray list ? list[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] : parent[key];
            // A missing child is null and takes this branch too, so /new/deep adds an object under
            // new. For /user/userId/more the string in userId gives way to an object, and the
            // result is {"more":1} in its place.
            if (child is not (System.Text.Json.Nodes.JsonObject or System.Text.Json.Nodes.JsonArray)) parent[key] = child = new System.Text.Json.Nodes.JsonObject();
            parent = child;
        }
        // An array takes a number and not a key: /levels/1 with 9 turns [3,4,5] into [3,9,5].
        if (parent is System.Text.Json.Nodes.JsonArray array) array[int.Parse(path[^1], System.Globalization.CultureInfo.InvariantCulture)] = System.Text.Json.Nodes.JsonNode.Parse(value);
        else parent[path[^1]] = System.Text.Json.Nodes.JsonNode.Parse(value);

        // In the URL é is sent as its two UTF-8 bytes, C3 A9. The echo is just the value that was
        // put, so the whole record needs the separate read below.
        var (status, echo) = await Client.PutAsync($"users/{account.UserId}{below.Replace("\u00e9", "%C3%A9", StringComparison.Ordinal)}", account.IdToken, value);
        Assert.True(status == HttpStatusCode.OK, echo);
        Assert.Equal(value, echo);
        Assert.Equal(Compact(expected.ToJsonString()), await Client.ReadAsync(account));
    }

    [Fact]
    public async Task A_large_record_read_in_many_pieces_is_kept_whole()
    {
        var account = await Client.SignUpAsync();
        // Far past one network buffer, so strings and numbers straddle the pieces the body arrives in.
        var record = "{\"long\":\"" + string.Concat(Enumerable.Repeat("Île 🎉 ", 2000)) + "\",\"levels\":[" + string.Join(',', Enumerable.Range(0, 3000).Select(i => (i * 1.25).ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]}";
        // The text takes 20,000 bytes in UTF-8 and the numbers at most 24,000 more, which stays
        // under the fixture's 65,536. With print=silent success is 204 and not 200.
        var (status, echo) = await Client.PutAsync($"users/{account.UserId}", account.IdToken, record, "print=silent");
        Assert.True(status == HttpStatusCode.NoContent, echo);
        Assert.Equal(Compact(record), await Client.ReadAsync(account));
    }

    /// <summary>The text as the server has always kept it: compact, escaped as its writer escapes.</summary>
    private static string Compact(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!.ToJsonString(
        new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public async Task Keys_too_long_and_paths_or_data_too_deep_are_refused()
    {
        var account = await WithRecord();
        var node = $"users/{account.UserId}";
        // Thirty levels below the user's node are accepted at the end of this test, so 31 is the
        // first depth refused. The nested data goes just as deep, which shows that depth counts
        // the same whether it comes from the path or the body.
        var deepPath = node + string.Concat(Enumerable.Repeat("/a", 31));
        var deepData = string.Concat(Enumerable.Repeat("{\"a\":", 31)) + "1" + new string('}', 31);
        // The key length is also tried both ways, in the path and in the body. The letter k is one
        // byte in UTF-8, so 769 is one too many in characters and in bytes alike.
        foreach (var (path, body) in new[]
        {
            (node + "/" + new string('k', 769), "1"),
            (node, $"{{\"{new string('k', 769)}\":1}}"),
            (deepPath, "1"),
            (node, deepData),
        })
        {
            var (status, answer) = await Client.PutAsync(path, account.IdToken, body);
            Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {answer}");
        }
        // The limits themselves are allowed.
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync(node + "/" + new string('k', 768), account.IdToken, "1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync(node + string.Concat(Enumerable.Repeat("/a", 30)), account.IdToken, "1")).Status);
    }

    /// <summary>
    /// The first five rows aim outside the caller's node, but the last three stay inside it and are
    /// refused as well: the form of the path decides, not where it would lead.
    /// </summary>
    [Theory]
    [InlineData("/users/{uid}/../{other}.json")]
    [InlineData("/users/{uid}/..%2F{other}.json")]
    [InlineData("/users/{uid}%2F..%2F{other}.json")]
    [InlineData("/users/{uid}/%2e%2e/{other}.json")]
    [InlineData("/users/%2e%2e/{other}.json")]
    [InlineData("/users/{uid}/a%2Fb.json")]
    [InlineData("/users/{uid}/./user.json")]
    [InlineData("/users/{uid}//user.json")]
    public async Task Traversal_and_encoded_slashes_in_the_raw_path_are_refused(string template)
    {
        var account = await WithRecord();
        var other = await WithRecord();
        var target = template.Replace("{uid}", account.UserId).Replace("{other}", other.UserId) + "?auth=" + account.IdToken;
        // Sent byte for byte: a client library would normalise the dots away before the server saw them.
        var (status, answer) = await RawRequest("PUT", target, "{\"hacked\":true}");
        // 400 and not 401: the path is turned down as malformed, although the token is the
        // caller's own valid one.
        Assert.True(status is 400, $"{status} {answer}");
        Assert.Equal(Record, await Client.ReadAsync(account));
        Assert.Equal(Record, await Client.ReadAsync(other));
    }

    /// <summary>
    /// One request sent byte for byte. With <paramref name="expectContinue"/> the body waits for the
    /// server's "100 Continue": a server that refuses the declared length answers before a byte of
    /// the body is on the wire, so its closing the connection cannot race the client's sending.
    /// </summary>
    private async Task<(int Status, string Body)> RawRequest(string method, string target, string body, bool expectContinue = false)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", fixture.Server.Port);
        var stream = tcp.GetStream();
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length counts UTF-8 bytes, not characters. Connection: close makes the server end
        // the stream after its answer, which Parse relies on to know that it has everything.
        var head = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n"
            + (expectContinue ? "Expect: 100-continue\r\n" : "") + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var response = new List<byte>();
        if (expectContinue)
        {
            var chunk = new byte[4096];
            int end;
            // The head can arrive in several pieces, so reading goes on until its blank line is
            // in. A read of zero bytes means the connection was closed, and without the exception
            // the loop would never end.
            while ((end = HeadEnd(response)) < 0)
            {
                int n = await stream.ReadAsync(chunk);
                if (n == 0) throw new IOException("the server closed the connection before it answered");
                response.AddRange(chunk.AsSpan(0, n));
            }
            // Any status but 100 is already the final answer, so the body is never sent. What has
            // been read so far goes to Parse, since it may hold the start of the answer's body.
            if (Status(Encoding.ASCII.GetString(response.ToArray(), 0, end)) != 100) return await Parse(response.ToArray(), stream);
            // The interim head has to go, or Parse would report its 100 as the final status. Bytes
            // that came after it are kept.
            response.RemoveRange(0, end);
        }
        await stream.WriteAsync(bytes);
        return await Parse(response.ToArray(), stream);

        // Gives the index just past the blank line, or -1 while it is not in yet. For "HTTP/1.1
        // 100 Continue" and its two line ends, 21 + 4 bytes, that is 25.
        static int HeadEnd(List<byte> received)
        {
            for (int i = 3; i < received.Count; i++)
            {
                if (received[i - 3] == '\r' && received[i - 2] == '\n' && received[i - 1] == '\r' && received[i] == '\n') return i + 1;
            }
            return -1;
        }
        // Takes the second word of the status line, so "HTTP/1.1 400 Bad Request" gives 400.
        static int Status(string text) => int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Reads until the server closes and returns the raw text after the first blank line. Any
        // transfer framing is still in it, so look for a fragment of the body and do not compare
        // the whole.
        static async Task<(int, string)> Parse(byte[] start, Stream rest)
        {
            using var all = new MemoryStream();
            all.Write(start);
            await rest.CopyToAsync(all);
            var text = Encoding.UTF8.GetString(all.ToArray());
            return (Status(text), text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        }
    }

    [Fact]
    public async Task A_body_over_the_request_limit_is_413_and_a_document_over_its_limit_is_400()
    {
        var account = await WithRecord();
        var node = $"users/{account.UserId}";
        // This is far above the 64 KiB document limit as well, so 413 in place of 400 shows that
        // the request limit is applied first.
        var huge = "\"" + new string('x', 1_100_000) + "\"";
        var (code, refusal) = await RawRequest("PUT", $"/{node}/big.json?auth={Uri.EscapeDataString(account.IdToken)}", huge, expectContinue: true);
        Assert.True(code == 413, $"{code} {refusal}");
        Assert.Contains("too large", refusal);
        Assert.Equal("null", await Client.ReadAsync(account, "/big"));

        // The fixture allows 64 KiB per user: two 40 KiB writes fit alone but not together.
        var large = "\"" + new string('y', 40_000) + "\"";
        // With its quotes each text is 40,002 bytes. The first fits under 65,536, but the second
        // would bring the total to 80,004.
        Assert.Equal(HttpStatusCode.NoContent, (await Client.PutAsync(node + "/a", account.IdToken, large, "print=silent")).Status);
        var (status, answer) = await Client.PutAsync(node + "/b", account.IdToken, large);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {answer}");
        Assert.Equal("null", await Client.ReadAsync(account, "/b"));
        // Replacing the whole node with more than the limit is refused the same way.
        (status, answer) = await Client.PutAsync(node, account.IdToken, $"{{\"big\":\"{new string('z', 70_000)}\"}}");
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {answer}");
        // The first record is still in place, so the refused replacement did not clear the node
        // before it failed.
        Assert.Equal("25", await Client.ReadAsync(account, "/user/coins"));
    }
}

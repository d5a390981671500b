/*
 * Starts servers with chosen settings and checks what shows outside the protocol: refusals when
 * the store is full, file modes on disk, whether the process starts at all, and the text it logs.
 * With builds the settings for most tests, and the signing key tests build their own because they
 * clear the key. Server output is read while the process runs and can lag behind the answers, so
 * tests poll it for a bounded time before they check it. The file mode calls need a Unix system.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>What an operator meets: a full store, the files' modes, the signing key's checks, and what the log holds.</summary>
public class OperationsTests
{
    /// <summary>
    /// The sign-up limits are raised first so that tests with many accounts don't hit them.
    /// Settings passed in are written afterwards and win, and a name given twice keeps its last
    /// value.
    /// </summary>
    private static ServerOptions With(params (string Name, string Value)[] settings)
    {
        var all = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000", ["SignUpsPerMinuteTotal"] = "1000" };
        foreach (var (name, value) in settings) all[name] = value;
        return new ServerOptions { Settings = all };
    }

    [Fact]
    public async Task A_full_store_refuses_writes_with_507_and_a_log_line_and_still_serves_reads()
    {
        // A record of about 60,000 bytes fits the 65,536 allowed for a document, so only the 1 MB
        // store limit can refuse it.
        using var server = await ServerProcess.StartAsync(With(("MaxStoreMegabytes", "1"), ("MaxDocumentBytes", "65536")));
        using var client = new CloudClient(server.BaseUrl);
        var players = new List<(Account Account, string Record)>();
        (HttpStatusCode Status, string Body) last = default;
        // 60 records would come to about 3.6 MB, so the store must fill well before the loop ends.
        for (int i = 0; i < 60; i++)
        {
            var a = await client.SignUpAsync();
            // The filler letter starts again after 26 records, but coins holds i, so no two
            // records are equal.
            var record = $"{{\"user\":{{\"coins\":{i}}},\"notes\":\"{new string((char)('a' + i % 26), 60_000)}\"}}";
            last = await client.PutAsync($"users/{a.UserId}", a.IdToken, record);
            // Leave before the refused record is added: players must hold only what the server
            // accepted, as each one is read back below.
            if (last.Status != HttpStatusCode.OK) break;
            players.Add((a, record));
        }
        // If no write was refused, last is still an OK answer and this fails with the server's
        // output in the message.
        Assert.True(last.Status == HttpStatusCode.InsufficientStorage, $"{(int)last.Status} {last.Body} {server.Output}");
        Assert.StartsWith("{\"error\":\"The store is full", last.Body);
        Assert.NotEmpty(players);
        foreach (var (account, record) in players) Assert.Equal(record, await client.ReadAsync(account));
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, new Uri(server.BaseUrl, "health"))).Status);
        for (int i = 0; i < 100 && !server.Output.Contains("the store is full"); i++) await Task.Delay(50);
        Assert.Contains("the store is full", server.Output);
        // Freeing room (a player's record removed) lets writes in again.
        var (first, _) = players[0];
        // The delete itself must work while the store is full, or a player could never free any
        // room.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Delete, client.Node($"users/{first.UserId}", first.IdToken))).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{first.UserId}/user/coins", first.IdToken, "3")).Status);
    }

    [Fact]
    public async Task The_store_files_are_the_owners_alone_whatever_the_folders_mode()
    {
        var options = With();
        // This is 755: other users may enter and list the folder, so only the files' own modes
        // keep them out.
        File.SetUnixFileMode(options.DataDir, (UnixFileMode)0b111_101_101);
        using var server = await ServerProcess.StartAsync(options);
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        // The coins write and the event below make the server write both kinds of data before the
        // files are listed.
        await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "5");
        await client.SendAsync(HttpMethod.Post, new Uri(server.BaseUrl, "analytics/events?auth=" + a.IdToken), "{\"app_instance_id\":\"i\",\"events\":[{\"name\":\"e\"}]}");
        // The pattern also takes in the -wal and -shm files. The server must still be running, as
        // SQLite removes them when the last connection closes cleanly.
        var files = Directory.GetFiles(options.DataDir, "*.sqlite*");
        Assert.Contains(files, f => f.EndsWith("cloud.sqlite-wal", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("cloud.sqlite-shm", StringComparison.Ordinal));
        // Compares the whole mode, so a missing owner bit fails as well as an extra bit for group
        // or others.
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {File.GetUnixFileMode(f)}"));
    }

    /// <summary>
    /// Each row has one fault: the first a good key with an open mode, the others a private file
    /// with a repeating key.
    /// </summary>
    [Theory]
    [InlineData("0644", "test-signing-key-for-brainrow-cloud-tests-0123456789", "can be read or changed by other users")]
    [InlineData("0600", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "too predictable")]
    [InlineData("0600", "abababababababababababababababababababab", "too predictable")]
    public async Task A_signing_key_file_others_can_read_or_a_predictable_key_is_refused(string mode, string key, string message)
    {
        var file = Path.Combine(ServerProcess.NewDataDir(), "signing-key");
        await File.WriteAllTextAsync(file, key);
        // The mode is read as octal: "0644" gives 6 x 64 + 4 x 8 + 4 = 420.
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(mode, 8));
        // SigningKey is null so that the key comes from the file. A server that fails to start
        // surfaces as this exception, with the reason in its message.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(new ServerOptions
        {
            SigningKey = null,
            Settings = new Dictionary<string, string> { ["SigningKeyFile"] = file },
        }));
        Assert.Contains(message, error.Message);
        Assert.Contains("cannot start", error.Message);
    }

    [Fact]
    public async Task A_private_key_file_of_random_text_is_taken()
    {
        var file = Path.Combine(ServerProcess.NewDataDir(), "signing-key");
        // 48 random bytes become 64 characters of Base64.
        await File.WriteAllTextAsync(file, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48)));
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var server = await ServerProcess.StartAsync(new ServerOptions { SigningKey = null, Settings = new Dictionary<string, string> { ["SigningKeyFile"] = file } });
        using var client = new CloudClient(server.BaseUrl);
        Assert.Equal(28, (await client.SignUpAsync()).UserId.Length);
    }

    /// <summary>
    /// Writes the request text as it stands, which allows a body shorter than its Content-Length.
    /// With close true the connection is dropped right after the write; with close false the answer
    /// is read to its end, which comes only when the server closes, so the request must ask for
    /// that.
    /// </summary>
    private static async Task Raw(int port, string text, bool close = true)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
        if (!close)
        {
            using var reader = new StreamReader(stream);
            await reader.ReadToEndAsync();
        }
    }

    [Fact]
    public async Task A_token_put_into_the_path_never_reaches_the_log_and_a_broken_body_is_one_short_line()
    {
        using var server = await ServerProcess.StartAsync(With(("RequestLog", "all")));
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        var token = a.IdToken;
        // In each target the token is part of the path and not of the query: behind an escaped
        // question mark, behind a semicolon, or as a segment of its own.
        foreach (var target in new[]
        {
            $"/users/{a.UserId}.json%3Fauth={token}",
            $"/users/{a.UserId}.json;auth={token}",
            $"/users/{a.UserId}/{token}.json",
            $"/users/{a.UserId}/{a.RefreshToken}.json",
        })
        {
            await Raw(server.Port, $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n", close: false);
        }
        // A body cut off half way.
        await Raw(server.Port, $"PUT /users/{a.UserId}/x.json?auth={token} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n{{\"a\":");
        for (int i = 0; i < 200 && !server.Output.Contains("bad request body"); i++) await Task.Delay(50);

        var log = server.Output;
        Assert.Contains("bad request body", log);
        // Shows that the requests were logged at all; without it the checks for absent tokens
        // could pass on an empty log.
        Assert.Contains($"/users/{a.UserId}", log);
        // The token's second and third parts are searched for separately, so a partly logged token
        // is caught too.
        Assert.DoesNotContain(token.Split('.')[1], log);
        Assert.DoesNotContain(token.Split('.')[2], log);
        Assert.DoesNotContain(a.RefreshToken, log);
        // Stack trace lines in .NET start this way, so none may follow the short message.
        Assert.DoesNotContain("   at ", log);
    }

    /// <summary>
    /// Each run sends 41 requests: one in 20 gives 41 / 20 = 2 whole samples, and "all" gives 41.
    /// </summary>
    [Theory]
    [InlineData("off", 0)]
    [InlineData("sampled", 2)]
    [InlineData("all", 41)]
    public async Task Per_request_logging_is_off_sampled_or_all(string mode, int lines)
    {
        using var server = await ServerProcess.StartAsync(With(("RequestLog", mode), ("RequestLogSampleEvery", "20")));
        using var client = new CloudClient(server.BaseUrl);
        for (int i = 0; i < 40; i++) await client.SendAsync(HttpMethod.Get, new Uri(server.BaseUrl, "health"));
        // A last request that is logged in every mode but off, to know the writer has caught up.
        await client.SendAsync(HttpMethod.Get, new Uri(server.BaseUrl, "health"));
        using var stop = new CancellationTokenSource();
        // Waits up to 2 seconds for the expected lines. In "off" there is nothing to wait for, so
        // the count is taken at once.
        for (int i = 0; i < 40 && mode != "off" && Count(server.Output) < lines; i++) await Task.Delay(50);
        Assert.Equal(lines, Count(server.Output));
    }

    private static int Count(string log) => log.Split('\n').Count(l => l.Contains("GET /health answered 200", StringComparison.Ordinal));
}

/*
 * Launches the server through ServerProcess.StartAsync with different ServerOptions and checks
 * what stops a start, what a development start leaves on disk and what reaches the log. A refused
 * start surfaces as an InvalidOperationException whose message holds the reason. A running server
 * is called through a CloudClient bound to its BaseUrl, and its log is read back from Output.
 */
using System.Net;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>How the server starts: never without a signing secret, a generated one in development, and logs without secrets.</summary>
public class ServerStartTests
{
    [Theory]
    [InlineData(null, "no signing secret is configured")]
    [InlineData("short", "is too short")]
    public async Task Without_a_sound_signing_secret_the_server_refuses_to_start(string? key, string message)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(new ServerOptions { SigningKey = key }));
        Assert.Contains(message, error.Message);
        Assert.Contains("cannot start", error.Message);
    }

    [Fact]
    public async Task An_unreachable_postgres_stops_the_start_with_its_reason()
    {
        // Port 1 is expected to have no listener, so connecting fails, and Timeout=3 caps a
        // connection attempt at three seconds.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(new ServerOptions
        {
            Postgres = "Host=127.0.0.1;Port=1;Username=nobody;Password=x;Database=none;Timeout=3",
        }));
        Assert.Contains("Brainrow cloud server cannot start", error.Message);
        Assert.DoesNotContain("Password=x", error.Message);
    }

    [Fact]
    public async Task Development_mode_makes_a_private_secret_once_and_keeps_it()
    {
        // Both starts below take this same object, so they share one DataDir; with a fresh
        // directory the second start would find no key to reuse.
        var options = new ServerOptions { SigningKey = null, Args = ["--dev"] };
        var keyFile = Path.Combine(options.DataDir, "dev-signing-key");
        Account account;
        using (var server = await ServerProcess.StartAsync(options))
        {
            using var client = new CloudClient(server.BaseUrl);
            account = await client.SignUpAsync();
        }
        // Owner read and write only, 0600 in octal. GetUnixFileMode throws on Windows, so this
        // test needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var key = await File.ReadAllTextAsync(keyFile);

        using var again = await ServerProcess.StartAsync(options);
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        // The id token of the first run is still valid: same key.
        using var client2 = new CloudClient(again.BaseUrl);
        Assert.Equal(HttpStatusCode.OK, (await client2.GetAsync($"users/{account.UserId}", account.IdToken)).Status);
        Assert.DoesNotContain(key, again.Output);
    }

    [Fact]
    public async Task The_log_names_requests_but_never_a_token_or_the_secret()
    {
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["RequestLog"] = "all" } });
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "5");
        await client.GetAsync($"users/{a.UserId}", a.IdToken);
        await client.GetAsync("users/someone-else", a.IdToken);
        using var http = new HttpClient();
        await http.PostAsync(new Uri(server.BaseUrl, "v1/token"), new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", a.RefreshToken)]));
        // The console logger writes in the background: wait for the last request's line.
        for (int i = 0; i < 200 && !server.Output.Contains("POST /v1/token answered"); i++) await Task.Delay(50);

        var log = server.Output;
        Assert.Contains($"PUT /users/{a.UserId}/user/coins.json answered 200", log);
        Assert.Contains("POST /v1/token answered 200", log);
        Assert.DoesNotContain(a.IdToken, log);
        // The third dot-separated part is looked for alone too, so a log line holding only a piece
        // of the token still fails the test.
        Assert.DoesNotContain(a.IdToken.Split('.')[2], log);
        Assert.DoesNotContain(a.RefreshToken, log);
        Assert.DoesNotContain(ServerProcess.TestSigningKey, log);
        // Looks for the parameter name, so a logged query string fails here whatever value follows
        // it.
        Assert.DoesNotContain("auth=", log);
    }
}

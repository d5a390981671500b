/*
 * Runs the real headless game against a real server process on this machine and checks both ends:
 * what the game logs and shows, and what text the server holds. The class fixture starts one
 * server that the tests share, so a test keeps apart from the others by taking a new data folder,
 * and with it an account of its own. The usual path is SignedUp for a stored account, a second
 * RestGame.Start on that folder, a change through the managers, Until to run frames while the
 * outbox empties, and a read through CloudClient. RestGame.AccountOf spends the stored refresh
 * token and writes the new one back, so the folder stays usable for a later start.
 */
using System.Net;
using System.Net.Sockets;
using Brainrow.CloudHarness;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Threading;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Cloud;

/// <summary>One cloud server on this machine for the tests of a class.</summary>
public sealed class CloudServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has completed; xUnit awaits that before the first test of the
    /// class, so tests read it without a check.
    /// </summary>
    public ServerProcess Server { get; private set; } = null!;

    // Every request logged: tests read the request lines, and a sampled log would show them only by chance.
    public async Task InitializeAsync() =>
        Server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["RequestLog"] = "all" } });

    public Task DisposeAsync()
    {
        Server.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>The game's start-up flows and writes over the network, against the real server.</summary>
public class RestCloudTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    /// <summary>
    /// The record of a new account as exact text: tests compare whole strings, so property order
    /// and spacing count. The digits 25 occur once in it, which lets a test write an expected
    /// balance as Replace("25", "74") without touching anything else.
    /// </summary>
    private const string DefaultText = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}";

    private Uri Server => fixture.Server.BaseUrl;

    /// <summary>
    /// Plays a whole first start and returns its folder. The game is disposed on return, so the
    /// caller can start another one on the same folder, which then finds stored credentials and a
    /// record of 25 coins.
    /// </summary>
    private string SignedUp()
    {
        var dir = TestGame.NewDataDir();
        using var game = RestGame.Start(dir, Server);
        game.UntilStarted();
        return dir;
    }

    /// <summary>
    /// The platform attribute is for the analyzer, because File.GetUnixFileMode is not supported on
    /// Windows; it does not make xUnit skip the test there.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_first_start_signs_up_on_the_server_and_stores_the_default_record_exactly()
    {
        var dir = TestGame.NewDataDir();
        string uid;
        using (var game = RestGame.Start(dir, Server))
        {
            game.UntilStarted();
            uid = PlayerPrefs.GetString("userId");
            Assert.Equal(1, PlayerPrefs.GetInt("isSignUpIn"));
            Assert.True(game.Logged("Data is null"));
            Assert.True(game.Logged($"User signed in successfully:  ({uid})"));
            var analytics = (RestAnalytics)FirebaseManager.Backend!.Analytics;
            // Start-up does not wait for analytics. Only when nothing is pending can the next line
            // tell whether the server refused the event.
            game.Until(() => analytics.Pending == 0, "the sign-up event to be sent");
            Assert.False(game.LoggedContaining("Analytics: the server refused"));
        }
        var account = await RestGame.AccountOf(dir, Server);
        Assert.Equal(uid, account.UserId);
        using var client = new CloudClient(Server);
        Assert.Equal(DefaultText, await client.ReadAsync(account));

        // The refresh token is a secret: in a file only the user can read, and never in the log.
        var accountFile = AccountTransfer.AccountPath(dir);
        // Compared for equality, not as a mask: one extra group or other permission bit fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(accountFile));
        var log = File.ReadAllText(Path.Combine(dir, "brainrow.log"));
        Assert.DoesNotContain(account.RefreshToken, log);
        Assert.DoesNotContain("eyJ", log);
        Assert.DoesNotContain(account.RefreshToken, fixture.Server.Output);
    }

    [Fact]
    public async Task Names_with_letters_beyond_ascii_and_apostrophes_reach_the_server_and_come_back_as_written()
    {
        var dir = SignedUp();
        // The user id inside the record is a name the player can change, not the account's id. The
        // text holds Å and the apostrophes as plain characters, so a serializer that wrote them as
        // escapes would fail the comparison.
        var expected = "{\"user\":{\"userId\":\"Åse\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],"
            + "\"catLevelData\":[{\"category\":\"Rock 'n' Roll\",\"completedLevels\":[1],\"unlockedLevels\":[]}]}";
        using (var game = RestGame.Start(dir, Server))
        {
            game.UntilStarted();
            var firebase = FirebaseManager.Instance;
            firebase.UsrData!.user.userId = "Åse";
            firebase.UsrData.GetCategoryData("Rock 'n' Roll", out _);
            firebase.SetCatLevelComplete("Rock 'n' Roll", 1);
            // The write goes out in the background; leaving the block earlier would dispose the
            // game with the record possibly still unsent.
            game.Until(() => firebase.Outbox.IsEmpty, "the record write");
        }
        using var client = new CloudClient(Server);
        Assert.Equal(expected, await client.ReadAsync(await RestGame.AccountOf(dir, Server)));

        // This start works only because AccountOf put the rotated refresh token back in the
        // folder. It checks the way back: the log line shows the text as received, and ToJson
        // shows that parsing and writing it again changes nothing.
        using var again = RestGame.Start(dir, Server);
        again.UntilStarted();
        Assert.True(again.Logged("Get Task completed and data is " + expected));
        Assert.Equal(expected, FirebaseManager.Instance.UsrData!.ToJson());
    }

    [Fact]
    public async Task A_second_start_loads_the_record_from_the_server_and_the_balance_is_written_alone()
    {
        var dir = SignedUp();
        var account = await RestGame.AccountOf(dir, Server);
        using var client = new CloudClient(Server);
        // Changed on the server behind the game's back. The folder's own first start ended with
        // 25, so 77 on the home screen must have come from the server.
        await client.PutAsync($"users/{account.UserId}/user/coins", account.IdToken, "77");

        using var game = RestGame.Start(dir, Server);
        game.UntilStarted();
        Assert.True(game.Logged("Already sign in"));
        Assert.False(game.Logged("Creating user"));
        Assert.Equal("77", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));

        // Someone else's change of the record meanwhile shows the coins write does not rewrite the rest.
        await client.PutAsync($"users/{account.UserId}/lastGameID", account.IdToken, "4");
        Assert.True(CoinManager.Instance.UseCoins(3));
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the balance write");
        // 77 - 3 = 74 coins, and lastGameID stays at the 4 set from outside. Had the game written
        // its whole record, the 1 it loaded at start-up would have come back.
        Assert.Equal(DefaultText.Replace("25", "74").Replace("\"lastGameID\":1", "\"lastGameID\":4"), await client.ReadAsync(account));
    }

    [Fact]
    public async Task The_id_token_is_refreshed_before_it_expires()
    {
        var dir = SignedUp();
        var clock = new ManualClock();
        var counter = new CountingHandler();
        using var game = RestGame.Start(dir, Server, clock, counter);
        game.UntilStarted();
        // The counter sees this game alone, not the sign-up start before it. One request is the
        // start-up exchange of the stored refresh token for an id token.
        Assert.Equal(1, counter.Count("/v1/token"));

        // Thirty minutes in, the id token has half its hour left, so the write goes out without a
        // new exchange.
        clock.Advance(TimeSpan.FromMinutes(30));
        CoinManager.Instance.AddCoins(1);
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "a write with the current token");
        Assert.Equal(1, counter.Count("/v1/token"));

        // Inside the last five minutes of the hour the token is renewed before the call goes out.
        clock.Advance(TimeSpan.FromMinutes(26));
        // The clock now stands at 30 + 26 = 56 minutes, four before the end of the hour.
        CoinManager.Instance.AddCoins(1);
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "a write after the refresh");
        Assert.Equal(2, counter.Count("/v1/token"));
        // AccountOf uses an HttpClient of its own, so its exchange would not show in the counter.
        // The balance is 25 + 1 + 1 = 27.
        var account = await RestGame.AccountOf(dir, Server);
        using var client = new CloudClient(Server);
        Assert.Equal("27", await client.ReadAsync(account, "/user/coins"));
    }

    [Fact]
    public async Task A_revoked_sign_in_signs_up_anew_and_the_progress_goes_with_it()
    {
        var dir = SignedUp();
        var clock = new ManualClock();
        using var game = RestGame.Start(dir, Server, clock);
        game.UntilStarted();
        // Read after start-up, because the start has already exchanged the token in the folder for
        // a new one; an earlier reading would hold a spent token.
        var old = AccountFile.Read(AccountTransfer.AccountPath(dir))!;
        Assert.True(CoinManager.Instance.UseCoins(5));
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the first write");

        // A copy of the refresh token in other hands is used first; the game's own refresh then finds it spent.
        using var http = new HttpClient();
        // Unlike RestGame.AccountOf, this leaves the account file alone, so the game goes on
        // holding the token spent here. The status is not checked, since the last call expects an
        // error body.
        async Task<System.Text.Json.Nodes.JsonNode> Refresh(string token)
        {
            using var r = await http.PostAsync(new Uri(Server, "v1/token"), new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", token)]));
            return System.Text.Json.Nodes.JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        }
        var stolen = (string)(await Refresh(old.RefreshToken))["refresh_token"]!;
        // 56 minutes bring the id token inside its renewal margin, so the next write first has to
        // present the spent refresh token.
        clock.Advance(TimeSpan.FromMinutes(56));
        CoinManager.Instance.AddCoins(7);
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the write after the revoked sign-in");
        Assert.False(game.LoggedContaining("Cloud write failed"));

        var now = AccountFile.Read(AccountTransfer.AccountPath(dir))!;
        Assert.NotEqual(old.UserId, now.UserId);
        Assert.Equal(old.UserId, now.Replaces);
        // Exactly one file is set aside, and it holds the old account; the new one names that
        // account in Replaces.
        Assert.Equal(old.UserId, AccountFile.Read(Assert.Single(Directory.GetFiles(dir, "cloud-account.json.replaced-*")))!.UserId);
        using var client = new CloudClient(Server);
        // 25 - 5 + 7 = 27: the new account's record carries both the spending before the
        // revocation and the coins added after it.
        Assert.Equal(DefaultText.Replace("25", "27"), await client.ReadAsync(await RestGame.AccountOf(dir, Server)));
        // The copy in other hands was ended with the chain.
        Assert.Equal("TOKEN_EXPIRED", (string)(await Refresh(stolen))["error"]!["message"]!);
    }

    [Fact]
    public async Task A_token_the_server_refuses_while_the_client_thinks_it_fresh_is_renewed_and_the_write_goes_through()
    {
        // A server of its own, because a token lifetime of two seconds would upset the tests that
        // share the fixture's. Declared before the game, it is disposed after it.
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["TokenLifetimeSeconds"] = "2" } });
        var dir = TestGame.NewDataDir();
        // The client's clock stands still, as a machine whose clock is far behind: it never sees its token age.
        var counter = new CountingHandler();
        using var game = RestGame.Start(dir, server.BaseUrl, new ManualClock(), counter);
        game.UntilStarted();
        // Taken as a baseline after start-up, so the check below counts just the exchange caused
        // by the refused write.
        int refreshes = counter.Count("/v1/token");
        // Real time, longer than the two-second lifetime: the server sees the token expire while
        // the client's clock has not moved.
        await Task.Delay(TimeSpan.FromSeconds(2.5));

        CoinManager.Instance.AddCoins(4);
        game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the write after the refused token");
        Assert.Equal(refreshes + 1, counter.Count("/v1/token"));
        Assert.False(game.LoggedContaining("Cloud write failed"));
        using var client = new CloudClient(server.BaseUrl);
        Assert.Equal("29", await client.ReadAsync(await RestGame.AccountOf(dir, server.BaseUrl), "/user/coins"));
    }

    [Fact]
    public void Completions_run_on_the_main_thread_when_its_queue_is_drained()
    {
        var dir = SignedUp();
        var queue = new MainThreadQueue();
        // No game runs here. Backend returns a factory that takes the post function, so
        // completions land in a queue that nothing but this test drains.
        using var cloud = (RestCloud)RestGame.Backend(dir, Server)(queue.Post);
        var uid = AccountFile.Read(AccountTransfer.AccountPath(dir))!.UserId;
        ReadResult? result = null;
        int thread = 0;
        cloud.Database.Read($"users/{uid}/user/coins", r => { result = r; thread = Environment.CurrentManagedThreadId; });
        // The wait is bounded: without an answer the loop ends and the checks below fail instead
        // of hanging.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (queue.Pending == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        // The completion is queued but has not run, so the network thread did not call it. The
        // method has no await, so Drain and the last check run on the same thread.
        Assert.Null(result);
        queue.Drain();
        Assert.Equal(CloudStatus.Succeeded, result!.Status);
        Assert.Equal("25", result.RawJson);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_read_after_the_time_out_and_the_cover_stays()
    {
        var dir = SignedUp();
        // Port 0 lets the system pick a free one. The listener never accepts, yet the system
        // completes the connection, so the client meets silence and not a refused connection.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        // The account refers to the real server, but its refresh goes to the silent one.
        using var game = RestGame.Start(dir, address, timeout: TimeSpan.FromSeconds(0.5));
        game.Until(() => game.LoggedContaining("Task fault detected,"), "the failed read");
        Assert.True(game.Logged("Task fault detected,no answer within 0.5 s"));
        // Runs on after the failure, so that a cover lifted a little later would be noticed too.
        game.Ui.Wait(1.5f);
        Assert.True(RestGame.SigninShown);
    }

    [Fact]
    public void Signing_up_again_over_stored_credentials_keeps_the_old_account_aside()
    {
        var dir = SignedUp();
        var old = AccountFile.Read(AccountTransfer.AccountPath(dir))!;
        // Without the preferences the game takes this for a first start, although the credentials
        // are still in the folder.
        File.Delete(Path.Combine(dir, "prefs.json"));
        using var game = RestGame.Start(dir, Server);
        game.UntilStarted();
        Assert.NotEqual(old.UserId, PlayerPrefs.GetString("userId"));
        var aside = Assert.Single(Directory.GetFiles(dir, "cloud-account.json.replaced-*"));
        Assert.Equal(old, AccountFile.Read(aside));
    }

    /// <summary>
    /// Three kinds of damage: no file at all (null), JSON cut off in the middle, and valid JSON
    /// with a user id but no refresh token. The preferences still say signed up, so the game must
    /// report the fault and not quietly make a new account.
    /// </summary>
    [Theory]
    [InlineData(null, "no cloud account is stored in")]
    [InlineData("{\"userId\": ", "is not valid JSON")]
    [InlineData("{\"server\":\"x\",\"userId\":\"abc\"}", "lacks the user id or the refresh token")]
    public void A_signed_up_folder_with_missing_or_damaged_credentials_says_why_and_keeps_the_file(string? content, string message)
    {
        var dir = SignedUp();
        var path = AccountTransfer.AccountPath(dir);
        if (content is null) File.Delete(path);
        else File.WriteAllText(path, content);
        using var game = RestGame.Start(dir, Server);
        game.Until(() => game.LoggedContaining("Task fault detected,"), "the failed read");
        Assert.True(game.LoggedContaining(message));
        Assert.True(RestGame.SigninShown);
        // The damaged text must still be there unchanged; in the null case there is no file to
        // compare.
        if (content is not null) Assert.Equal(content, File.ReadAllText(path));
    }
}

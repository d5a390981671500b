/*
 * Plays the game inside the test process against server processes that can be killed and
 * restarted, and checks what becomes of progress, balance and account. The managers and
 * PlayerPrefs are static, so a test disposes one game before it starts the next. Changes reach the
 * server through the Outbox, and a test waits for that to empty before it relies on the stored
 * record. AccountTransfer and CloudMove work on a data folder between games, when no game has it
 * open.
 */
using Brainrow.CloudHarness;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Cloud;

/// <summary>A server that dies under the game, and a player who moves to a second machine.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CloudRecoveryTests
{
    [Fact]
    public async Task Writes_made_while_the_server_is_down_are_sent_when_it_is_back()
    {
        // Not a using declaration, because the variable is pointed at the restarted server later;
        // the finally block disposes whichever one it holds by then.
        var server = await ServerProcess.StartAsync();
        var dir = TestGame.NewDataDir();
        try
        {
            using var game = RestGame.Start(dir, server.BaseUrl);
            game.UntilStarted();
            var record = FirebaseManager.Instance.UsrData!;
            record.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 1);
            // Level 1 has to be stored before the server dies, so that only level 2 and the coins
            // are left waiting.
            game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the first record write");

            server.Kill();
            FirebaseManager.Instance.SetGameLevelComplete(1, 2);
            CoinManager.Instance.AddCoins(10);
            game.Until(() => game.LoggedContaining("Cloud write failed"), "a failed write");
            Assert.False(FirebaseManager.Instance.Outbox.IsEmpty);
            // The unsent changes are on disk as well as in memory.
            Assert.True(File.Exists(Path.Combine(dir, "pending-sync.json")));

            // The running game keeps the address it was started with, so the restarted server has
            // to answer at the same one. The old process object is disposed only after the new one
            // exists.
            var again = await server.RestartAsync();
            server.Dispose();
            server = again;
            // Nothing here asks for the resend; the game has to try again by itself, which is why
            // the limit is wide.
            game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the resend after the restart", seconds: 90);
            var account = await RestGame.AccountOf(dir, server.BaseUrl);
            using var client = new CloudClient(server.BaseUrl);
            var stored = await client.ReadAsync(account);
            // A new account starts with 25 coins, and the 10 added during the outage make 35. The
            // record is read by a separate client, so it shows what the server holds and not what
            // the game remembers.
            Assert.Contains("\"coins\":35", stored);
            Assert.Contains("{\"gameId\":1,\"completedLevels\":[1,2]}", stored);
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public async Task A_start_while_the_server_is_down_takes_its_cover_away_once_the_server_is_back()
    {
        var server = await ServerProcess.StartAsync();
        var dir = TestGame.NewDataDir();
        try
        {
            // The first game signs up and stores its balance, then closes, so the next start has
            // an account to read while the server is down.
            using (var game = RestGame.Start(dir, server.BaseUrl))
            {
                game.UntilStarted();
                CoinManager.Instance.AddCoins(10);
                game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the balance write");
            }
            server.Kill();
            using var again = RestGame.Start(dir, server.BaseUrl);
            again.Until(() => again.LoggedContaining("Task fault detected,"), "a failed read");
            // The cover stays up after the failed read, and the same game must take it down later
            // without a new start.
            Assert.True(RestGame.SigninShown);

            var back = await server.RestartAsync();
            server.Dispose();
            server = back;
            again.Until(() => !RestGame.SigninShown, "the cover going once the server is back", seconds: 90);
            Assert.Equal(35, CoinManager.Instance.GetCoinValue());
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public async Task Progress_made_on_one_machine_appears_on_another_that_imports_the_account()
    {
        using var server = await ServerProcess.StartAsync();
        var first = TestGame.NewDataDir();
        var second = TestGame.NewDataDir();
        string uid;
        using (var game = RestGame.Start(first, server.BaseUrl))
        {
            game.UntilStarted();
            uid = PlayerPrefs.GetString("userId");
            // The balance goes from 25 to 20 here, which the second machine shows, and the 7 coins
            // earned there make the 27 found back on the first.
            Assert.True(CoinManager.Instance.UseCoins(5));
            FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 3);
            // Disposing the game with writes still waiting would leave them in the first folder,
            // where the second machine could not see them.
            game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the writes on the first machine");
        }

        var carried = Path.Combine(TestGame.NewDataDir(), "account.json");
        Assert.Equal(uid, AccountTransfer.Export(first, carried));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(carried));
        Assert.Equal(uid, AccountTransfer.Import(carried, second));

        using (var game = RestGame.Start(second, server.BaseUrl))
        {
            game.UntilStarted();
            // An import that was not recognised would show up here as a new sign-up with another
            // id.
            Assert.False(game.Logged("Creating user"));
            Assert.Equal(uid, PlayerPrefs.GetString("userId"));
            Assert.Equal("20", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
            Assert.Equal([3], FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _).completedLevels);
            CoinManager.Instance.AddCoins(7);
            game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the write on the second machine");
        }

        // The first machine gave the account away: it holds no copy of the sign-in to present again.
        Assert.Null(AccountFile.Read(AccountTransfer.AccountPath(first)));
        // And back: moved home again, the first machine sees what was earned on the second.
        Assert.Equal(uid, AccountTransfer.Export(second, carried));
        Assert.Equal(uid, AccountTransfer.Import(carried, first));
        using var back = RestGame.Start(first, server.BaseUrl);
        back.UntilStarted();
        Assert.Equal(27, CoinManager.Instance.GetCoinValue());
    }

    [Fact]
    public async Task A_folder_that_played_on_the_embedded_store_takes_its_progress_to_the_server()
    {
        using var server = await ServerProcess.StartAsync();
        var dir = TestGame.NewDataDir();
        string oldUid;
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            oldUid = PlayerPrefs.GetString("userId");
            FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 2);
            // Two frames let the completed level reach the embedded store before the game closes.
            game.Ui.Frames(2);
        }
        // A balance change the embedded store never took is carried over too.
        File.WriteAllText(Path.Combine(dir, "pending-sync.json"), $"{{\"userId\":\"{oldUid}\",\"coins\":13,\"recordVersion\":1,\"coinsVersion\":1}}");
        // Kept to show below that the move leaves the embedded store's file as it was.
        var embedded = File.ReadAllText(Path.Combine(dir, "cloud.json"));
        var options = new RestCloudOptions { BaseUrl = server.BaseUrl, AccountPath = AccountTransfer.AccountPath(dir) };

        var uid = await CloudMove.MoveAsync(dir, options);
        // The server makes an account of its own, so the id changes while the progress stays.
        Assert.NotEqual(oldUid, uid);
        using (var game = RestGame.Start(dir, server.BaseUrl))
        {
            game.UntilStarted();
            Assert.Equal(uid, PlayerPrefs.GetString("userId"));
            Assert.Equal("13", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
            Assert.Equal([2], FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _).completedLevels);
            // The carried balance is sent by the first game played on the server, so the stored
            // record can only be checked after this wait.
            game.Until(() => FirebaseManager.Instance.Outbox.IsEmpty, "the carried balance to be sent");
        }
        using var client = new CloudClient(server.BaseUrl);
        // The whole record is compared, so an entry lost, doubled or added by the move would fail
        // here. The 13 coins come from the pending file, the completed level from the embedded
        // store.
        Assert.Equal("{\"user\":{\"userId\":\"New User\",\"coins\":13},\"lastGameID\":1,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[2]}],\"catLevelData\":[]}",
            await client.ReadAsync(await RestGame.AccountOf(dir, server.BaseUrl)));
        Assert.Equal(embedded, File.ReadAllText(Path.Combine(dir, "cloud.json")));
        // A second move is refused, since the folder now has a cloud account whose progress it
        // could overwrite.
        var again = await Assert.ThrowsAsync<InvalidOperationException>(() => CloudMove.MoveAsync(dir, options));
        Assert.Contains("already plays on a cloud server", again.Message);
    }

    /// <summary>
    /// The server is set to one key and the game is given either the same or another, so the two
    /// cases differ in nothing else.
    /// </summary>
    [Theory]
    [InlineData("brainrow-app", true)]
    [InlineData("wrong", false)]
    public async Task The_game_names_its_api_key_and_a_wrong_one_leaves_the_cover_up(string key, bool signsUp)
    {
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["ApiKey"] = "brainrow-app" } });
        var dir = TestGame.NewDataDir();
        // The backend is put together here so that the key can be passed in.
        using var game = TestGame.Start(dir, cloud: post => new RestCloud(new RestCloudOptions
        {
            BaseUrl = server.BaseUrl,
            ApiKey = key,
            AccountPath = AccountTransfer.AccountPath(dir),
        }, post));
        // The matching key only has to get the game started; what follows is for the refused one.
        if (signsUp)
        {
            game.UntilStarted();
            return;
        }
        game.Until(() => game.LoggedContaining("SignInAnonymouslyAsync encountered an error"), "the refused sign-up");
        Assert.True(game.Logged("SignInAnonymouslyAsync encountered an error: API_KEY_INVALID"));
        Assert.True(RestGame.SigninShown);
        // The refused sign-up must not mark the folder as signed up.
        Assert.Equal(0, PlayerPrefs.GetInt("isSignUpIn"));
    }

    [Fact]
    public async Task An_account_taken_to_another_server_is_refused_with_a_message_naming_both()
    {
        using var home = await ServerProcess.StartAsync();
        using var other = await ServerProcess.StartAsync();
        var dir = TestGame.NewDataDir();
        using (var game = RestGame.Start(dir, home.BaseUrl)) game.UntilStarted();
        // Same folder, other server: the account made on the first is presented to the second and
        // has to be refused, not replaced by a new sign-up.
        using var elsewhere = RestGame.Start(dir, other.BaseUrl);
        elsewhere.Until(() => elsewhere.LoggedContaining("Task fault detected,"), "the refused account");
        Assert.True(elsewhere.LoggedContaining($"it was made on {home.BaseUrl}, and this game talks to {other.BaseUrl}"));
        Assert.True(RestGame.SigninShown);
    }

    [Fact]
    public async Task Importing_over_another_account_keeps_its_credentials_and_unsent_changes_aside()
    {
        using var server = await ServerProcess.StartAsync();
        var first = TestGame.NewDataDir();
        var second = TestGame.NewDataDir();
        foreach (var dir in new[] { first, second })
        {
            // Disposed at the end of each pass, so the two folders sign up one after the other,
            // each with its own account.
            using var game = RestGame.Start(dir, server.BaseUrl);
            game.UntilStarted();
        }
        // Stands for changes the second folder had not sent when the import came.
        File.WriteAllText(Path.Combine(second, "pending-sync.json"), "{\"userId\":\"someone\",\"coins\":3,\"recordVersion\":0,\"coinsVersion\":1}");
        var carried = Path.Combine(TestGame.NewDataDir(), "account.json");
        var uid = AccountTransfer.Export(first, carried);
        AccountTransfer.Import(carried, second);
        // The end of the name varies, so a pattern finds it; Single also fails if more than one
        // copy was set aside.
        Assert.Single(Directory.GetFiles(second, "cloud-account.json.replaced-*"));
        Assert.Single(Directory.GetFiles(second, "pending-sync.json.replaced-*"));
        // Left in place, the old changes would be waiting beside an account they do not belong to.
        Assert.False(File.Exists(Path.Combine(second, "pending-sync.json")));
        Assert.Equal(uid, new PreferenceStore(Path.Combine(second, "prefs.json")).GetString("userId"));

        var bad = Path.Combine(TestGame.NewDataDir(), "bad.json");
        // An id without credentials is not an account, so the import has to throw.
        File.WriteAllText(bad, "{\"userId\":\"x\"}");
        Assert.Throws<InvalidDataException>(() => AccountTransfer.Import(bad, second));
        Assert.Throws<InvalidOperationException>(() => AccountTransfer.Export(TestGame.NewDataDir(), carried));
        // The failed import has left the earlier one's id in place.
        Assert.Equal(uid, new PreferenceStore(Path.Combine(second, "prefs.json")).GetString("userId"));
    }
}

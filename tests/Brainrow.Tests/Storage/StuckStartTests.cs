using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Platform.Cloud;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>Starts that cannot put the record in place: nothing stored is replaced, and the cover says why and what to do.</summary>
public class StuckStartTests
{
    private static string SignedUpDevice()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        return dir;
    }

    private static void AssertCoverExplains(TestGame game, string status, string hint)
    {
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive());
        Assert.Equal(status, game.Ui.TextOf("SigninScreen/Status"));
        Assert.Contains(hint, game.Ui.TextOf("SigninScreen/Hint"));
        Assert.Null(game.Ui.Find("SigninScreen/Progress"));
    }

    [Theory]
    [InlineData("{\"users\": {\"abc\": ", "cannot be read")]
    [InlineData("[]", "the top level is not a JSON object")]
    [InlineData("{\"users\": []}", "\"users\" is not an object")]
    [InlineData("{\"users\": \"abc\"}", "\"users\" is not an object")]
    [InlineData("{\"users\": {\"abc\": {\"lastGameID\": 1}, \"abc\": {\"lastGameID\": 2}}}", "Duplicate property 'abc'")]
    [InlineData("{\"users\": {}, \"users\": {}}", "Duplicate property 'users'")]
    [InlineData("{\"users\": {\"\\udc00\": 1}}", "Invalid surrogate value")]
    [InlineData("{\"users\": {\"abc\": {\"user\": {\"userId\": \"New \\ud800User\"}}}}", "missing low surrogate")]
    public void A_cloud_store_that_is_damaged_or_of_the_wrong_shape_is_kept_untouched_with_a_copy_and_the_cover_says_so(string content, string why)
    {
        var dir = SignedUpDevice();
        var path = Path.Combine(dir, "cloud.json");
        // With no last good copy to stand in.
        File.Delete(path + ".bak");
        File.WriteAllText(path, content);
        using (var game = TestGame.Start(dir))
        {
            game.Ui.Wait(2);
            Assert.True(game.LoggedContaining("Embedded cloud: the cloud store"));
            Assert.True(game.LoggedContaining(why));
            AssertCoverExplains(game, "Your progress cannot be loaded", "cloud.json");
            CoinManager.Instance.AddCoins(3);
            FirebaseManager.Instance.WriteUserData();
            game.Ui.Frames(2);
        }
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "cloud.json.damaged-*"))));
    }

    [Theory]
    [InlineData("{\"user\":{\"userId\":\"New User\",\"coins\":1e30},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}")]
    [InlineData("{\"user\":null,\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}")]
    [InlineData("{\"user\":{\"userId\":\"New User\",\"coins\":-5},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}")]
    [InlineData("[]")]
    public void A_stored_record_that_cannot_be_read_stops_start_up_on_the_cover_and_stays_as_it_is(string record)
    {
        var dir = SignedUpDevice();
        var uid = DataFolder.SavedUserId(dir);
        var path = Path.Combine(dir, "cloud.json");
        var content = "{\"users\": {\"" + uid + "\": " + record + "}}";
        File.WriteAllText(path, content);
        using (var game = TestGame.Start(dir))
        {
            game.Ui.Wait(2);
            AssertCoverExplains(game, "Your saved progress is damaged", $"users/{uid}");
            CoinManager.Instance.AddCoins(3);
            FirebaseManager.Instance.WriteUserData();
            game.Ui.Frames(2);
        }
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(CloudStatus.Failed, "Could not sign in", "No route to the sign-in service.")]
    [InlineData(CloudStatus.Cancelled, "Sign-in was cancelled", "restart the game")]
    public void A_sign_in_that_does_not_succeed_is_explained_on_the_cover(CloudStatus outcome, string status, string hint)
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir, c => c.SignInOutcome = outcome));
        game.Ui.Wait(2);
        AssertCoverExplains(game, status, hint);
        Assert.Equal(0, PlayerPrefs.GetInt("isSignUpIn"));
    }
}

/// <summary>Analytics and the outbox of unsent changes are helpers: when they fail the game goes on.</summary>
public class OptionalFileTests
{
    [Fact]
    public void Analytics_that_cannot_be_written_do_not_stop_the_sign_up()
    {
        var dir = TestGame.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl"));
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        Assert.True(game.LoggedContaining("Analytics event 'sign_up' could not be recorded"));
        Assert.Equal(DataFolder.DefaultRecord, DataFolder.StoredRecord(dir, PlayerPrefs.GetString("userId")));
    }

    [Theory]
    [InlineData("{\"userId\":\"a/b\",\"record\":null,\"coins\":40,\"recordVersion\":0,\"coinsVersion\":1}", "unsent user id")]
    [InlineData("{\"userId\":\"\",\"record\":null,\"coins\":40,\"recordVersion\":0,\"coinsVersion\":1}", "unsent user id")]
    [InlineData("{\"userId\":\"UID\",\"record\":\"{not a record\",\"coins\":null,\"recordVersion\":1,\"coinsVersion\":0}", "unsent record")]
    [InlineData("{\"userId\":\"UID\",\"record\":\"{\\\"user\\\":\\\"broken\\\"}\",\"coins\":null,\"recordVersion\":1,\"coinsVersion\":0}", "unsent record")]
    [InlineData("{\"userId\":\"UID\",\"record\":\"{\\\"user\\\":{\\\"userId\\\":\\\"\\\\ud800\\\"}}\",\"coins\":null,\"recordVersion\":1,\"coinsVersion\":0}", "unsent record")]
    [InlineData("{\"userId\":\"\\ud800\",\"record\":null,\"coins\":40,\"recordVersion\":0,\"coinsVersion\":1}", "file of unsent changes")]
    public void A_bad_outbox_entry_is_logged_set_aside_and_dropped_and_the_stored_record_is_played(string outbox, string what)
    {
        var dir = TestGame.NewDataDir();
        using (var first = TestGame.Start(dir)) first.UntilSignedIn();
        var uid = DataFolder.SavedUserId(dir);
        var pending = Path.Combine(dir, "pending-sync.json");
        var content = outbox.Replace("UID", uid, StringComparison.Ordinal);
        File.WriteAllText(pending, content);

        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        Assert.False(FirebaseManager.Instance.WritesHeldBack);
        Assert.Equal(1, FirebaseManager.Instance.UsrData!.lastGameID);
        Assert.True(FirebaseManager.Instance.Outbox.IsEmpty);
        Assert.True(game.LoggedContaining($"Sync: the {what}"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "pending-sync.json.damaged-*"))));
        game.Ui.Wait(3);
        Assert.Empty(ScriptedCloud.Last!.Writes);
        Assert.True(CoinManager.Instance.UseCoins(2));
        game.Ui.Frames(1);
        Assert.Equal(23, (int)DataFolder.CloudStore(dir)["users"]![uid]!["user"]!["coins"]!);
    }
}

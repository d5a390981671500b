/*
 * Damages the saved preferences of a player who has already signed up, or tries to import another
 * account over them, and checks that the account stays the same. Each test gets its folder, user
 * id and coins from Played, changes files on disk, and then starts the game or runs the import on
 * that folder. AssertSameAccount then compares the running game's PlayerPrefs and CoinManager, and
 * the records in the store, with the values noted before the damage.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>The account is never silently replaced: lost or bad preferences find the player's record again, and an import does not strand it.</summary>
public class AccountKeptTests
{
    private static string Played(out string uid, out int coins) => DataFolder.SignedUpWithCoins(40, out uid, out coins);

    /// <summary>
    /// Needs a game started on dir that is still open, because the preferences and coins are read
    /// through static members. The record count matters beside the id, since a second sign-up would
    /// leave an extra user in the store.
    /// </summary>
    private static void AssertSameAccount(TestGame game, string dir, string uid, int coins)
    {
        game.UntilSignedIn();
        Assert.False(game.Logged("Creating user"));
        Assert.Equal(uid, PlayerPrefs.GetString("userId"));
        Assert.Equal(coins, CoinManager.Instance.GetCoinValue());
        Assert.Single(DataFolder.Users(dir));
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void Preferences_lost_with_their_last_good_save_take_back_the_only_record_and_say_so(string how)
    {
        var dir = Played(out var uid, out var coins);
        // Both files are spoiled because an intact .bak is enough to restore the id, as the bad
        // value test shows. Only without it must the game turn to the cloud store.
        foreach (var file in new[] { "prefs.json", "prefs.json.bak" })
        {
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            if (how == "gone") File.Delete(path);
            else File.WriteAllText(path, how == "empty" ? "" : text[..(text.Length / 2)]);
        }

        using var game = TestGame.Start(dir);
        AssertSameAccount(game, dir, uid, coins);
        Assert.True(game.Logged($"The preferences name no usable account, but the cloud store holds exactly one record ({uid}); it is taken back instead of signing up anew."));
    }

    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":42}")]
    [InlineData("{\"type\":\"string\",\"value\":\"a/b\"}")]
    [InlineData("{\"type\":\"string\",\"value\":\"MEGABYTES\"}")]
    public void A_user_id_of_a_bad_value_is_taken_from_the_last_good_save(string entry)
    {
        var dir = Played(out var uid, out var coins);
        var path = Path.Combine(dir, "prefs.json");
        // The marker keeps the test data short. It grows to 1,048,576 characters, which stays
        // under the 4 MiB file limit, so the value itself is refused and not the file.
        entry = entry.Replace("MEGABYTES", new string('x', 1024 * 1024), StringComparison.Ordinal);
        // The JSON is well formed and the sign-in flag is still 1, so the id is the only thing
        // wrong. The .bak beside it is left alone.
        File.WriteAllText(path, "{\"isSignUpIn\":{\"type\":\"int\",\"value\":1},\"userId\":" + entry + "}");

        using var game = TestGame.Start(dir);
        AssertSameAccount(game, dir, uid, coins);
        Assert.True(game.LoggedContaining("Preference 'userId' in"));
    }

    [Fact]
    public void Importing_an_account_into_a_folder_whose_progress_is_in_the_embedded_store_is_refused_and_changes_nothing()
    {
        var dir = Played(out var uid, out _);
        var carried = Path.Combine(TestGame.NewDataDir(), "account.json");
        AccountFile.Write(carried, new CloudAccount("http://127.0.0.1:1/", "OtherAccount0000000000000000", "token"));
        // Taken before the import, so a partial write made ahead of the refusal would show up in
        // the comparison.
        var before = DataFolder.Contents(dir);

        var refused = Assert.Throws<InvalidOperationException>(() => AccountTransfer.Import(carried, dir));

        Assert.Contains($"keeps the progress of account {uid} in its embedded store", refused.Message);
        Assert.Contains("--move-to-cloud", refused.Message);
        Assert.Equal(before, DataFolder.Contents(dir));
    }
}

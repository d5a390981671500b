/*
 * Plays out a process killed during its very first start by copying the data folder at a chosen
 * cloud write and starting the game again on the copy. The hook that ScriptedCloud runs before a
 * write gives the moment: everything saved so far is on disk and the next write is not. The second
 * test uses the same hook to read the saved preferences, which must already name the account that
 * is about to be written.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>A first start killed at its worst moments: the next start finds the same account.</summary>
public class AccountSurvivalTests
{
    [Theory]
    [InlineData(1)] // the user id placeholder is in the cloud, the record is not
    [InlineData(2)] // the default record is in the cloud, nothing has saved the preferences on its own yet
    public void A_first_start_killed_after_a_cloud_write_keeps_its_account(int writesLanded)
    {
        var dir = TestGame.NewDataDir();
        var killed = TestGame.NewDataDir();
        string? uid = null;
        // The index counts from zero, so the hook for index 1 runs when one write has landed and
        // the second has not.
        var cloud = ScriptedCloud.Over(dir, c => c.BeforeWrite = (index, path) =>
        {
            // Paths have the form users/id, so the part after the slash is the id. The first write
            // sets it and later ones leave it.
            uid ??= path.Split('/')[1];
            if (index == writesLanded) DataFolder.CopyTo(dir, killed);
        });
        using (var game = TestGame.Start(dir, cloud: cloud))
        {
            game.Ui.Frames(3);
            // If exactly two writes are made, no hook with index 2 ever runs, so the copy is taken
            // here. It happens before the game is disposed, so nothing written on closing gets
            // into it.
            if (writesLanded == ScriptedCloud.Last!.Writes.Count) DataFolder.CopyTo(dir, killed);
        }
        Assert.NotNull(uid);
        // Proves that the copy caught the intended moment: after one write the record is only the
        // quoted id, after two it is the default record.
        Assert.Equal(writesLanded == 1 ? $"\"{uid}\"" : DataFolder.DefaultRecord, DataFolder.StoredRecord(killed, uid));

        using var again = TestGame.Start(killed);
        again.UntilSignedIn();
        Assert.True(again.Logged("Already sign in"));
        Assert.False(again.Logged("Creating user"));
        Assert.Equal(uid, PlayerPrefs.GetString("userId"));
        Assert.False(FirebaseManager.Instance.WritesHeldBack);
        Assert.Equal(25, FirebaseManager.Instance.UsrData!.user.coins);
        Assert.Equal(1, FirebaseManager.Instance.UsrData.lastGameID);
        // The frame gives the game time to replace a bare placeholder with the full default
        // record, which must be stored under the same id.
        again.Ui.Frames(1);
        Assert.Equal(DataFolder.DefaultRecord, DataFolder.StoredRecord(killed, uid));
        Assert.Single(DataFolder.Users(killed));
    }

    [Fact]
    public void The_user_id_and_sign_in_flag_are_on_disk_before_the_first_cloud_write()
    {
        var dir = TestGame.NewDataDir();
        var seen = new List<(string Path, string SavedId, int SavedFlag)>();
        var cloud = ScriptedCloud.Over(dir, c => c.BeforeWrite = (_, path) =>
        {
            var saved = DataFolder.SavedPrefs(dir);
            seen.Add((path, saved.GetString("userId"), saved.GetInt("isSignUpIn")));
        });
        using var game = TestGame.Start(dir, cloud: cloud);
        game.Ui.Frames(3);
        // Assert.All passes on an empty list, so this line keeps the test from succeeding with no
        // writes seen.
        Assert.NotEmpty(seen);
        Assert.All(seen, w => Assert.Equal(("users/" + w.SavedId, 1), (w.Path, w.SavedFlag)));
    }
}

/*
 * Makes writes fail through symbolic links to /dev/full, a Linux device that refuses every write
 * with the error for no space left, and checks what the player sees and keeps. FillUp aims such a
 * link at the temporary file of one atomic save, so a single store fails while the others still
 * work. The rotation tests fill files up to or near their size limit before the start, so that the
 * next write has to move them aside.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Platform.Cloud;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>A disk that takes no more bytes, and the log and analytics files kept to a size.</summary>
public class FullDiskTests
{
    [Fact]
    public async Task A_log_that_cannot_be_written_stops_neither_play_nor_the_exit()
    {
        var dir = TestGame.NewDataDir();
        // Every write to it fails as on a full disk.
        File.CreateSymbolicLink(Path.Combine(dir, "brainrow.log"), "/dev/full");
        // The script plays a level and dumps the screen, so the output shows that play went on and
        // not only that the process ended well.
        var script = AppRun.Script(TestGame.NewDataDir(), "wait 2", "play game 1 1", "wait 1", "dump", "quit");
        var (code, output) = await AppRun.Run("--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
        Assert.True(code == 0, output);
        Assert.Contains("Row0", output);
        Assert.DoesNotContain("cannot start", output);
    }

    [Fact]
    public void The_log_is_rotated_at_its_size_and_only_the_last_few_files_are_kept()
    {
        var dir = TestGame.NewDataDir();
        var log = Path.Combine(dir, "brainrow.log");
        // Exactly at the limit, so the first line of the new run no longer fits.
        File.WriteAllText(log, new string('x', (int)Log.MaxFileBytes));
        // Every kept slot is filled with its own number, so the shift can be read from the
        // contents: old 1 must end up in slot 2, and the last one has no slot to move to.
        for (int i = 1; i <= Log.KeepFiles; i++) File.WriteAllText($"{log}.{i}", $"old {i}");
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        // The full file became the first of the kept ones; the oldest kept one is gone.
        Assert.Equal(Log.MaxFileBytes, new FileInfo($"{log}.1").Length);
        Assert.Equal("old 1", File.ReadAllText($"{log}.2"));
        Assert.False(File.Exists($"{log}.{Log.KeepFiles + 1}"));
        Assert.Contains("starting on", File.ReadAllText(log));

        var line = new string('y', 10_000);
        // Writes ten lines of 10,000 characters more than the limit can hold, which forces at
        // least one rotation while the game is running.
        for (int i = 0; i < Log.MaxFileBytes / line.Length + 10; i++) Log.Info(line);
        Log.Info("the newest line");
        // The upper bound shows that a line is not added past the limit, the lower one that the
        // current file is not left empty.
        Assert.InRange(new FileInfo(log).Length, 1, Log.MaxFileBytes);
        Assert.Contains("the newest line", File.ReadAllText(log));
        Assert.All(Directory.GetFiles(dir, "brainrow.log*"), f => Assert.InRange(new FileInfo(f).Length, 1, Log.MaxFileBytes));
        // The current file plus the kept ones.
        Assert.Equal(Log.KeepFiles + 1, Directory.GetFiles(dir, "brainrow.log*").Length);
    }

    [Fact]
    public void The_analytics_file_is_rotated_at_its_size()
    {
        var dir = TestGame.NewDataDir();
        var events = Path.Combine(dir, "analytics.jsonl");
        // The text and its line break come to the limit minus 9 bytes. An event line is longer
        // than the 9 bytes left, so the file must be moved before the write, and the moved file
        // keeps exactly that length.
        File.WriteAllText(events, new string('x', (int)EmbeddedCloud.AnalyticsFileBytes - 10) + "\n");
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        Assert.Equal(EmbeddedCloud.AnalyticsFileBytes - 9, new FileInfo($"{events}.1").Length);
        Assert.Contains("\"event\":\"sign_up\"", File.ReadAllText(events));
        Assert.InRange(new FileInfo(events).Length, 1, EmbeddedCloud.AnalyticsFileBytes);
    }

    /// <summary>The next atomic save of <paramref name="file"/> by this process writes into a device that is always full.</summary>
    private static string FillUp(string dir, string file)
    {
        // The name must match the one the atomic save uses, process id included. It therefore
        // works for a game run inside the test process, not for one started through AppRun.
        var temp = Path.Combine(dir, $".{file}.{Environment.ProcessId}.tmp");
        File.CreateSymbolicLink(temp, "/dev/full");
        return temp;
    }

    [Fact]
    public void A_purchase_refused_for_lack_of_space_tells_the_player_and_charges_nothing()
    {
        using var game = Money.MoneyGame.Start();
        int coins = Money.MoneyGame.Coins;
        FillUp(game.DataDir, "purchases.json");
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        game.Ui.Click("\"$0.99\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
        game.Ui.Frames(1);
        Assert.Equal(coins, Money.MoneyGame.Coins);
        // Coins alone would not show a purchase left waiting to be granted later, so the pending
        // count is checked too.
        Assert.Equal(0, Money.MoneyGame.Store.PendingCount);
        Assert.True(game.LoggedContaining("with reason StorageFull"));
        Assert.Equal("The purchase could not be recorded: the disk is full. Nothing was charged; free some space and try again.",
            game.Ui.TextOf("SaveNotice/Band/Text"));
        // Half a second more than the notice stays up, so the check does not fall on its last
        // frame.
        game.Ui.Wait(Brainrow.Game.UI.SaveNotice.FlashSeconds + 0.5f);
        // The search must include inactive objects, because the hidden band would otherwise not be
        // found at all.
        Assert.False(game.Ui.Find("SaveNotice/Band", includeInactive: true)!.activeSelf);
    }

    [Fact]
    public void Record_changes_neither_sent_nor_written_down_show_the_notice_until_the_backend_takes_them()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        // The space held back for a full disk is spent already.
        File.Delete(Path.Combine(dir, DiskReserve.FileName));
        var temp = FillUp(dir, "pending-sync.json");
        // Both ways of keeping the change now fail: the backend refuses one write, and the outbox
        // file cannot be saved. The new coins exist only in memory.
        ScriptedCloud.Last!.FailWrites = 1;
        Brainrow.Game.Managers.CoinManager.Instance.AddCoins(7);
        game.Ui.Frames(2);
        Assert.True(Brainrow.Game.Managers.FirebaseManager.Instance.ChangesOnlyInMemory);
        Assert.Equal("Your progress could not be saved yet. The game keeps trying.", game.Ui.TextOf("SaveNotice/Band/Text"));
        // Removes the link, not the device. The one scripted failure is used up as well, so a
        // retry during the wait can succeed.
        File.Delete(temp);
        game.Ui.Wait(1.5f);
        Assert.False(Brainrow.Game.Managers.FirebaseManager.Instance.ChangesOnlyInMemory);
        Assert.False(game.Ui.Find("SaveNotice/Band", includeInactive: true)!.activeSelf);
        // 25 starting coins plus 7, read from the store to show that the retry carried the change.
        Assert.Equal(32, (int)DataFolder.Users(dir)[Brainrow.Engine.Storage.PlayerPrefs.GetString("userId")]!["user"]!["coins"]!);
    }
}

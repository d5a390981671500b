/*
 * Checks that a second copy of the game refuses a data folder in use, and that the folder can be
 * used again after the first copy is killed. In the refusal tests this test process holds
 * DataFolderLock itself and starts the real program through AppRun, comparing the folder's
 * contents before and after. The last test runs two real processes, because only a killed process
 * shows that the lock goes away without any clean-up code.
 */
using System.Diagnostics;
using Brainrow.Hosting;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>Two copies of the game on one data folder: the second says so and leaves everything alone.</summary>
public class DataFolderLockTests
{
    private static string SignedUpFolder()
    {
        var dir = TestGame.NewDataDir();
        // The game is disposed before the folder is handed out, so it is no longer writing when a
        // test takes the lock and its snapshot.
        using (var game = TestGame.Start(dir)) game.UntilSignedIn();
        return dir;
    }

    [Theory]
    [InlineData("headless script")]
    [InlineData("window script")]
    [InlineData("window")]
    public async Task A_second_copy_says_the_folder_is_in_use_exits_non_zero_and_touches_nothing(string run)
    {
        var dir = SignedUpFolder();
        // Scripts live in a folder of their own, so writing them cannot disturb the before and
        // after comparison of the data folder.
        var scripts = TestGame.NewDataDir();
        var script = AppRun.Script(scripts, "frames 2", "quit");
        // The last case passes no script, so nothing in it would tell the game to quit: the run
        // ends only if the refusal does it.
        string[] args = run switch
        {
            "headless script" => ["--headless", "--script", script],
            "window script" => ["--script", script],
            _ => [],
        };
        using var held = DataFolderLock.TryAcquire(dir);
        // Without this check a failed acquire would leave the folder free, and the second copy
        // would simply start.
        Assert.NotNull(held);
        var before = DataFolder.Contents(dir);

        var (code, output) = await AppRun.Run([.. args, "--data-dir", dir, "--probe-url", ""]);

        Assert.NotEqual(0, code);
        // Exactly one line of output means that no stack trace or start-up log comes with the
        // message.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Brainrow: the game is already running with the data folder '{dir}'.", line);
        Assert.Equal(before, DataFolder.Contents(dir));
    }

    [Theory]
    [InlineData("the lock file deleted")]
    [InlineData("file locking turned off")]
    public async Task A_second_copy_is_refused_when_the_lock_file_is_gone_or_file_locking_is_off(string how)
    {
        var dir = SignedUpFolder();
        var scripts = TestGame.NewDataDir();
        using var held = DataFolderLock.TryAcquire(dir);
        Assert.NotNull(held);
        var start = AppRun.Info("--headless", "--script", AppRun.Script(scripts, "frames 2", "quit"), "--data-dir", dir, "--probe-url", "");
        // Either way a lock on that file alone no longer stops the second copy: a deleted file can
        // be created and locked anew, and the variable turns off .NET file locking in the child
        // process. The refusal has to rest on something more.
        if (how == "the lock file deleted") File.Delete(Path.Combine(dir, DataFolderLock.FileName));
        else start.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        // Taken after the deletion, so the test's own change is not counted against the second
        // copy.
        var before = DataFolder.Contents(dir);

        var (code, output) = await AppRun.Finish(start);

        Assert.Equal(1, code);
        Assert.Equal($"Brainrow: the game is already running with the data folder '{dir}'.", output.Trim());
        Assert.Equal(before, DataFolder.Contents(dir));
    }

    [Fact]
    public async Task The_folder_is_free_again_once_the_first_copy_is_killed_and_the_account_is_kept()
    {
        var dir = TestGame.NewDataDir();
        var scripts = TestGame.NewDataDir();
        // 300 waits of 60 make a script that is still running when the test kills it.
        var longRun = AppRun.Script(scripts, [.. Enumerable.Repeat("wait 60", 300), "quit"]);
        using var first = Process.Start(AppRun.Info("--headless", "--script", longRun, "--data-dir", dir, "--probe-url", ""))!;
        // Both streams are drained in the background, since a child process whose output pipe
        // fills up would block on its next write.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            string uid = "";
            // After 30 seconds the cancelled delay throws, so a sign-up that never finishes fails
            // the test and does not hang it.
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                // The id is saved before the first cloud write, so an id alone does not prove that
                // there is a record to keep. The loop waits for both.
                while ((uid = DataFolder.SavedUserId(dir)).Length == 0 || DataFolder.StoredRecord(dir, uid) is null)
                {
                    Assert.False(first.HasExited, "the first copy ended before it had signed up");
                    await Task.Delay(50, limit.Token);
                }
            }

            var quick = AppRun.Script(scripts, "frames 2", "quit");
            var (code, output) = await AppRun.Run("--headless", "--script", quick, "--data-dir", dir, "--probe-url", "");
            Assert.NotEqual(0, code);
            Assert.Contains("the game is already running with the data folder", output);

            // A killed process runs no finally blocks, so the system must release whatever it
            // held. Kill can return before the process is gone, hence the wait before the next
            // start.
            first.Kill();
            await first.WaitForExitAsync();
            var check = AppRun.Script(scripts, "wait 2", "expect inactive SigninScreen", "quit");
            (code, output) = await AppRun.Run("--headless", "--script", check, "--data-dir", dir, "--probe-url", "");
            Assert.True(code == 0, output);
            Assert.Contains("Already sign in", output);
            Assert.DoesNotContain("Creating user", output);
            Assert.Equal(uid, DataFolder.SavedUserId(dir));
            Assert.Single(DataFolder.Users(dir));
        }
        finally
        {
            // Reached with a live process when an assertion above fails; the long script would
            // otherwise outlive the test.
            if (!first.HasExited) first.Kill();
        }
    }
}

/*
 * Swaps files the game reads at start for endless, oversized, special or broken ones and checks
 * that it neither hangs nor loses the account. SignedUp makes the player and Spoil puts the bad
 * file in place; the game then starts on the folder, and the tests look at the log, the coins and
 * the .damaged- copies left behind. Further tests cover a store without a good copy, the window
 * file, the settings file of the real program, and the naming of several damaged copies.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Storage;

/// <summary>
/// Files of the data folder and the settings that are links to an endless device, far too large, or
/// damaged: reading stops at a size limit, the file is set aside, and the last good copy stands in.
/// </summary>
public class HostileFileTests
{
    private static string SignedUp(out string uid, out int coins) => DataFolder.SignedUpWithCoins(17, out uid, out coins);

    /// <summary>
    /// A named pipe at a chosen path is made through the C library. It returns 0 on success, which
    /// Spoil asserts, so a pipe that was not created fails the test at once.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    private static void Spoil(string path, string how)
    {
        // The old file must go first: neither a link nor a pipe can be created at a path that
        // exists.
        File.Delete(path);
        switch (how)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The mode is octal 600, read and write for the owner. Opening a pipe for reading
            // normally blocks until a writer comes, so the game has to notice the file type before
            // it reads.
            case "a named pipe": Assert.Equal(0, Mkfifo(path, 0b110_000_000)); break;
            // Well-formed JSON of a little over 5 MiB, so only the 4 MiB limit can be the reason
            // to refuse it.
            case "too large": File.WriteAllText(path, "{\"users\":{\"x\":\"" + new string('a', 5 * 1024 * 1024) + "\"}}"); break;
            // Serves the "not JSON" case with an object that is never closed. A misspelt case name
            // would also land here.
            default: File.WriteAllText(path, "{ \"users\": {"); break;
        }
    }

    [Theory]
    [InlineData("prefs.json", "a link to /dev/zero")]
    [InlineData("prefs.json", "too large")]
    [InlineData("cloud.json", "a link to /dev/zero")]
    [InlineData("cloud.json", "too large")]
    [InlineData("cloud.json", "not JSON")]
    [InlineData("pending-sync.json", "a link to /dev/zero")]
    [InlineData("pending-sync.json", "too large")]
    [InlineData("prefs.json", "a named pipe")]
    [InlineData("cloud.json", "a named pipe")]
    [InlineData("pending-sync.json", "a named pipe")]
    public void A_hostile_file_in_the_data_folder_is_set_aside_and_the_player_keeps_the_account_and_the_coins(string file, string how)
    {
        var dir = SignedUp(out var uid, out var coins);
        var path = Path.Combine(dir, file);
        Spoil(path, how);

        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            Assert.Equal(uid, PlayerPrefs.GetString("userId"));
            Assert.Equal(coins, CoinManager.Instance.GetCoinValue());
            // The endless link and the large file share one message, as both run past the limit.
            // Broken JSON is small enough to be read, so no size message is expected for it.
            if (how == "a named pipe") Assert.True(game.LoggedContaining($"'{file}' is not a regular file"));
            else if (how != "not JSON") Assert.True(game.LoggedContaining($"'{file}' is larger than 4 MiB"));
            // A new coin makes the game save again, which shows that the stores work after the bad
            // file was dealt with.
            CoinManager.Instance.AddCoins(1);
            game.Ui.Frames(2);
        }
        if (how == "a named pipe")
        {
            // Nothing in it to keep; a pipe that held the outbox's place is moved out of the way.
            Assert.True(!File.Exists(path) || new FileInfo(path).Length < DataFile.MaxBytes);
            return;
        }
        // Exactly one copy: the saves made later in the run must not set anything aside again.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, file + ".damaged-*"));
        // The link itself was moved. Copying what it points to would never end.
        if (how == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        else Assert.True(new FileInfo(aside).Length > 0);
        // The file in its place is the game's own again, or gone as an outbox is once sent.
        Assert.True(!File.Exists(path) || (new FileInfo(path).LinkTarget is null && new FileInfo(path).Length < DataFile.MaxBytes));
        // The coins noted before plus the one added after the damage, so the old progress and the
        // new change both reached the store.
        Assert.Equal(coins + 1, DataFolder.Users(dir)[uid]!["user"]!["coins"]!.GetValue<int>());
    }

    [Fact]
    public void A_cloud_store_linked_to_dev_zero_without_a_good_copy_stops_on_the_cover_and_stays_as_it_is()
    {
        var dir = SignedUp(out _, out _);
        var path = Path.Combine(dir, "cloud.json");
        // Without the .bak there is nothing to stand in for the store, so the game may not go on
        // as if the player were new.
        File.Delete(path + ".bak");
        Spoil(path, "a link to /dev/zero");
        using (var game = TestGame.Start(dir))
        {
            game.Ui.Wait(2);
            Assert.True(ScreenManager.Instance.GetScreen(Brainrow.Game.ScreenID.SigninScreen)!.IsActive());
            Assert.True(game.LoggedContaining("'cloud.json' is larger than 4 MiB"));
        }
        Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
        // Here the copy set aside is a second link and the first stays put, so a later start still
        // meets the bad store and not a missing one.
        Assert.Equal("/dev/zero", new FileInfo(Assert.Single(Directory.GetFileSystemEntries(dir, "cloud.json.damaged-*"))).LinkTarget);
    }

    [Fact]
    public void A_window_file_linked_to_dev_zero_is_ignored_and_set_aside()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "window.json");
        File.CreateSymbolicLink(path, "/dev/zero");
        Assert.Null(Brainrow.Engine.Raylib.WindowPlacement.Load(path));
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "window.json.damaged-*"));
    }

    [Fact]
    public async Task A_settings_file_linked_to_dev_zero_gives_one_message_and_exit_code_2()
    {
        // The program is copied so that its settings file can be replaced without changing the
        // build other tests run.
        var dll = AppRun.CopyWithSettings("{}");
        var settings = Path.Combine(Path.GetDirectoryName(dll)!, "appsettings.json");
        File.Delete(settings);
        File.CreateSymbolicLink(settings, "/dev/zero");
        // Even a plain request for help reads the settings, so no data folder or script is needed.
        var (code, output) = await AppRun.Finish(AppRun.InfoFor(dll, "--help"));
        Assert.Equal(2, code);
        Assert.Contains("'appsettings.json' is larger than 4 MiB", output);
        // Lines of a .NET stack trace begin with this text, so its absence means the user gets a
        // message and not a crash report.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Copies_of_damaged_files_made_within_one_second_are_all_kept()
    {
        var dir = SignedUp(out var uid, out _);
        var path = Path.Combine(dir, "prefs.json");
        // The clock is static and shared by the whole process, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var frozen = DataFile.UtcNow;
        // With the time standing still, all three copies want the same name, and the later ones
        // must get a number: -2, then -3.
        DataFile.UtcNow = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        try
        {
            foreach (var damage in new[] { "{ first", "{ second", "{ third" })
            {
                File.WriteAllText(path, damage);
                // Disposed at the end of each round, so the game is closed before the next damage
                // is written.
                using var game = TestGame.Start(dir);
                game.UntilSignedIn();
                Assert.Equal(uid, PlayerPrefs.GetString("userId"));
            }
        }
        finally
        {
            DataFile.UtcNow = frozen;
        }
        // In ordinal order the bare name comes before the same name with a suffix, so the list
        // follows the order in which the damage was done.
        var copies = Directory.GetFiles(dir, "prefs.json.damaged-*").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["prefs.json.damaged-20260102030405", "prefs.json.damaged-20260102030405-2", "prefs.json.damaged-20260102030405-3"], copies.Select(Path.GetFileName));
        Assert.Equal(["{ first", "{ second", "{ third"], copies.Select(File.ReadAllText));
    }
}

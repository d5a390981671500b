using System.Diagnostics;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>Temporary files of saves a kill interrupted are cleared at the next start; nothing else is.</summary>
public class LeftoverFileTests
{
    // Beyond any pid the system hands out, so no process runs under it.
    private const int Gone = int.MaxValue - 7;

    [Fact]
    public void A_start_removes_the_temporary_files_of_interrupted_saves_and_keeps_everything_else()
    {
        using var other = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        try
        {
            string[] stale = [$".prefs.json.{Gone}.tmp", $".prefs.json.bak.{Gone}.tmp", $"levels.sqlite.{Gone}.tmp",
                $".cloud.json.{Gone}.tmp", $".pending-sync.json.{Gone}.tmp", $".prefs.json.{Environment.ProcessId}.tmp"];
            string[] kept = [$".prefs.json.{other.Id}.tmp", "notes.tmp", "levels.sqlite.old.tmp", "my.12.txt"];
            var dir = TestGame.NewDataDir();
            foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(dir, name), "half a save");

            using var game = TestGame.Start(dir);
            game.UntilSignedIn();

            foreach (var name in stale) Assert.False(File.Exists(Path.Combine(dir, name)), name);
            foreach (var name in kept) Assert.Equal("half a save", File.ReadAllText(Path.Combine(dir, name)));
            Assert.True(game.LoggedContaining($"levels.sqlite.{Gone}.tmp"));
        }
        finally
        {
            other.Kill();
        }
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_beside_the_folder_files()
    {
        var dir = TestGame.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        game.Ui.Wait(1.5f);
        Assert.True(game.LoggedContaining("Preferences could not be saved"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}

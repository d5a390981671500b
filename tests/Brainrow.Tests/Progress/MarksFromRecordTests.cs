using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using SQLite;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Progress;

/// <summary>A working question database made afresh gets back the marks of the levels the record holds as completed; the old file is kept aside.</summary>
public class MarksFromRecordTests
{
    private static int Unplayed(string bank, List<int> ids)
    {
        using var connection = new SQLiteConnection(bank);
        return ids.Count(id => connection.ExecuteScalar<int>("select used from game where id = ?", id) == 0);
    }

    /// <summary>Leaves beside <paramref name="bank"/> the hot journal of a write to another copy of the packaged database.</summary>
    private static void ForeignJournal(string bank, string packaged)
    {
        var other = Path.Combine(TestGame.NewDataDir(), "other.sqlite");
        File.Copy(packaged, other);
        using var connection = new SQLiteConnection(other);
        connection.ExecuteScalar<int>("pragma cache_size = 2");
        connection.BeginTransaction();
        connection.Execute("update game set used = 0");
        connection.Execute("create table filler (x TEXT)");
        for (int i = 0; i < 300; i++) connection.Execute("insert into filler values (?)", new string('x', 500));
        File.Copy(other + "-journal", bank + "-journal");
        connection.Rollback();
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("truncated", "damaged")]
    [InlineData("emptied", "damaged")]
    [InlineData("of another shape", "damaged")]
    [InlineData("the first-run preference missing", "replaced")]
    [InlineData("the first-run preference of the wrong type", "replaced")]
    [InlineData("a journal of another file", "foreign")]
    public void A_working_copy_made_afresh_gets_the_completed_levels_marks_back_from_the_record(string how, string? aside)
    {
        string dir, bank, packaged;
        List<int> level;
        using (var board = Level("play game 1 1"))
        {
            level = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
            dir = board.Game.DataDir;
            bank = GameplayManager.Instance.dataService!.WorkingPath;
            packaged = GameplayManager.Instance.dataService!.PackagedPath;
            LevelEndTests.PlayToTheEnd(board);
            Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
        }
        Assert.Equal(0, Unplayed(bank, level));

        switch (how)
        {
            case "missing": File.Delete(bank); break;
            case "truncated": File.WriteAllBytes(bank, File.ReadAllBytes(bank)[..4096]); break;
            case "emptied": File.WriteAllBytes(bank, []); break;
            case "of another shape": Bank.BankSandbox.WriteSqlite(bank, "create table notes (text TEXT)"); break;
            case "a journal of another file":
                // More play since the copy was made: each write that changes the file counts a change in it.
                for (int i = 0; i < 2; i++)
                {
                    using var more = new SQLiteConnection(bank);
                    more.Execute("update game set used = 1 - used where id = (select max(id) from game)");
                }
                ForeignJournal(bank, packaged);
                break;
            default:
                var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"));
                if (how.EndsWith("missing", StringComparison.Ordinal)) prefs.DeleteKey("FRN");
                else prefs.SetString("FRN", "1");
                prefs.Save();
                File.Delete(Path.Combine(dir, "prefs.json.bak"));
                break;
        }

        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            Assert.Equal(0, Unplayed(bank, level));
            if (how != "a journal of another file") Assert.True(game.LoggedContaining($"The question database had lost the marks of {level.Count} question(s)"));
        }
        if (aside == "foreign")
        {
            Assert.Single(Directory.GetFiles(dir, "levels.sqlite-journal.foreign-*"));
            Assert.Empty(Directory.GetFiles(dir, "levels.sqlite.damaged-*"));
        }
        else if (aside is not null)
        {
            Assert.Single(Directory.GetFiles(dir, $"levels.sqlite.{aside}-*"));
        }
        Assert.False(File.Exists(bank + "-journal"));
    }
}

using Brainrow.Engine;
using Brainrow.Engine.Storage;
using SQLite;

namespace Brainrow.Tests.Bank;

/// <summary>A start after a crash in the middle of a write to the working copy.</summary>
public sealed class HotJournalTests : IDisposable
{
    private readonly BankSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    private string Journal => sandbox.WorkingPath + "-journal";

    /// <summary>
    /// Leaves the working copy and its journal as a kill in the middle of a write leaves them: a
    /// transaction that marks every row played and grows the file, with a cache so small that
    /// SQLite has already written changed pages into the file. The two files are copied while the
    /// transaction is open, which is what the disk holds at the moment of a kill.
    /// </summary>
    private void CrashInTheMiddleOfAWrite()
    {
        var image = Path.Combine(sandbox.Root, "image.sqlite");
        var committed = File.ReadAllBytes(sandbox.WorkingPath);
        using (var connection = new SQLiteConnection(sandbox.WorkingPath))
        {
            connection.ExecuteScalar<int>("pragma cache_size = 2");
            connection.BeginTransaction();
            connection.Execute("update game set used = 1");
            connection.Execute("update category set used = 1");
            connection.Execute("create table filler (x TEXT)");
            for (int i = 0; i < 300; i++) connection.Execute("insert into filler values (?)", new string('x', 500));
            File.Copy(sandbox.WorkingPath, image);
            File.Copy(Journal, image + "-journal");
            connection.Rollback();
        }
        File.Move(image, sandbox.WorkingPath, overwrite: true);
        File.Move(image + "-journal", Journal);
        Assert.NotEqual(committed, File.ReadAllBytes(sandbox.WorkingPath));
    }

    [Fact]
    public void AnUnfinishedWriteIsRolledBackAndTheWorkingCopyKept()
    {
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release1());
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        CrashInTheMiddleOfAWrite();
        // Read-only, SQLite cannot roll the journal back, so such a check would call the file damaged.
        using (var readOnly = new SQLiteConnection(new SQLiteConnectionString(sandbox.WorkingPath, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true)))
        {
            Assert.Throws<SQLiteException>(() => readOnly.ExecuteScalar<string>("pragma quick_check"));
        }

        var service = sandbox.Start();

        Assert.Equal([3], FixtureBanks.UsedIds(sandbox.WorkingPath, "game"));
        Assert.Empty(FixtureBanks.UsedIds(sandbox.WorkingPath, "category"));
        Assert.Equal([1], service.GetGames().Select(r => r.game));
        Assert.Equal([BankSandbox.FileName], Directory.GetFiles(sandbox.DataDir).Select(Path.GetFileName));
        Assert.DoesNotContain(sandbox.Logs, l => l.Level == LogLevel.Error);
        Assert.Contains(sandbox.Logs, l => l.Message.Contains("rolled the unfinished write back", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedCopyIsSetAsideWithItsJournal()
    {
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release1());
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        CrashInTheMiddleOfAWrite();
        // Nothing a journal holds can mend a file that is garbage throughout.
        File.WriteAllBytes(sandbox.WorkingPath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37))]);
        var damaged = File.ReadAllBytes(sandbox.WorkingPath);
        var journal = File.ReadAllBytes(Journal);

        var service = sandbox.Start();

        Assert.Equal(0, service.GetTotalQuestionAnsweredForGameLevels());
        var aside = Assert.Single(Directory.GetFiles(sandbox.DataDir, BankSandbox.FileName + ".damaged-*"), f => !f.EndsWith("-journal", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(journal, File.ReadAllBytes(aside + "-journal"));
        Assert.False(File.Exists(Journal));
        Assert.Single(sandbox.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFreshCopyIsNotSpoiltByTheJournalOfTheCopyItReplaces()
    {
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release1());
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        CrashInTheMiddleOfAWrite();
        PlayerPrefs.Store = new PreferenceStore();

        var service = sandbox.Start();

        Assert.Equal(0, service.GetTotalQuestionAnsweredForGameLevels() + service.GetTotalQuestionAnsweredForCatLevels());
        Assert.Equal("ok", QuickCheck(sandbox.WorkingPath));
        Assert.False(File.Exists(Journal));
    }

    private static string QuickCheck(string path)
    {
        using var connection = new SQLiteConnection(path);
        return connection.ExecuteScalar<string>("pragma quick_check");
    }
}

using Brainrow.Engine;
using Brainrow.Game.SQL;
using SQLite;

namespace Brainrow.Tests.Bank;

/// <summary>A start with a packaged bank newer than the one the working copy was made from.</summary>
public sealed class WorkingCopyUpdateTests : IDisposable
{
    private readonly BankSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    private string PreviousPath => sandbox.WorkingPath + ".previous";

    /// <summary>A working copy of release 1 in which the player finished game level 1 and Painters level 1, and some single rows are marked.</summary>
    private byte[] PlayRelease1(bool madeBeforeKeys)
    {
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release1());
        sandbox.RunOnce(s =>
        {
            foreach (var id in Enumerable.Range(1, 12)) s.SetQuestionAnswerdGameLevel(id);
            foreach (var id in Enumerable.Range(1, 10).Append(13)) s.SetQuestionAnswerdCatLevel(id);
        });
        if (madeBeforeKeys) FixtureBanks.StripKeys(sandbox.WorkingPath);
        return File.ReadAllBytes(sandbox.WorkingPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewQuestionsArriveAndPlayedMarksFollowTheirQuestions(bool madeBeforeKeys)
    {
        var before = PlayRelease1(madeBeforeKeys);
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release2());

        var service = sandbox.Start();

        Assert.Equal([1, 2], service.GetGames().Select(r => r.game));
        Assert.Equal([1, 2, 3], service.GetLevels("Painters").Select(r => r.level));
        Assert.Equal(["Sculpture", "Painters"], service.GetSubCategory().Select(r => r.subcat));
        // Game level 1 was finished: all of it stays played, also the question that was replaced (id 3).
        // Of level 2, the reworded question (12) is still played; the replaced one (11) is a new question.
        Assert.Equal([.. Enumerable.Range(1, 10), 12], FixtureBanks.UsedIds(sandbox.WorkingPath, "game"));
        // Painters moved down by the ten rows of Sculpture; its marks moved with it.
        Assert.Equal([.. Enumerable.Range(11, 10), 23], FixtureBanks.UsedIds(sandbox.WorkingPath, "category"));
        Assert.Equal(22, service.GetTotalQuestionAnsweredForGameLevels() + service.GetTotalQuestionAnsweredForCatLevels());

        Assert.Equal(before, File.ReadAllBytes(PreviousPath));
        Assert.Contains(sandbox.Logs, l => l.Level == LogLevel.Info && l.Message.Contains("brought up to bank", StringComparison.Ordinal));
        Assert.DoesNotContain(sandbox.Logs, l => l.Level == LogLevel.Error);
        Assert.Equal([BankSandbox.FileName, BankSandbox.FileName + ".previous"], Directory.GetFiles(sandbox.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnUpdatedCopyIsKeptOnLaterStartsWithItsNewMarks()
    {
        PlayRelease1(madeBeforeKeys: true);
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release2());
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(25));
        var previous = File.ReadAllBytes(PreviousPath);
        sandbox.Logs.Clear();

        sandbox.RunOnce(s => Assert.Contains(25, FixtureBanks.UsedIds(sandbox.WorkingPath, "game")));

        Assert.Equal(previous, File.ReadAllBytes(PreviousPath));
        Assert.DoesNotContain(sandbox.Logs, l => l.Message.Contains("brought up", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the same bank rebuilt")]
    [InlineData("an older bank")]
    [InlineData("a bank without version")]
    public void PackagedBankThatIsNotNewerLeavesTheWorkingCopyAlone(string packaged)
    {
        if (packaged == "an older bank") FixtureBanks.Build(Path.Combine(sandbox.Root, "older.sqlite"), FixtureBanks.Release1());
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release2());
        var release2 = File.ReadAllBytes(sandbox.PackagedPath);
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(4));
        var before = File.ReadAllBytes(sandbox.WorkingPath);

        if (packaged == "the same bank rebuilt") FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release2());
        if (packaged == "an older bank") File.Copy(Path.Combine(sandbox.Root, "older.sqlite"), sandbox.PackagedPath, overwrite: true);
        if (packaged == "a bank without version")
        {
            FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release1());
            FixtureBanks.StripKeys(sandbox.PackagedPath);
        }
        Assert.NotEqual(release2, File.ReadAllBytes(sandbox.PackagedPath));

        sandbox.RunOnce(_ => { });

        Assert.Equal(before, File.ReadAllBytes(sandbox.WorkingPath));
        Assert.False(File.Exists(PreviousPath));
    }

    [Fact]
    public void AnUnusableNewBankKeepsTheOldCopyAndTheGameGoesOn()
    {
        var before = PlayRelease1(madeBeforeKeys: false);
        FixtureBanks.Build(sandbox.PackagedPath, FixtureBanks.Release2());
        using (var connection = new SQLiteConnection(sandbox.PackagedPath)) connection.Execute("drop table category");

        var service = sandbox.Start();

        Assert.Equal([1], service.GetGames().Select(r => r.game));
        service.CloseConnection();
        Assert.Equal(before, File.ReadAllBytes(sandbox.WorkingPath));
        var error = Assert.Single(sandbox.Logs, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("could not be brought up to the packaged bank", error);
        Assert.Contains("table 'category' is missing", error);
        Assert.Equal([BankSandbox.FileName], Directory.GetFiles(sandbox.DataDir).Select(Path.GetFileName));
    }
}

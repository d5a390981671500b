using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.SQL;

namespace Brainrow.Tests.Bank;

/// <summary>How a start puts the working copy of the question database in place.</summary>
public sealed class DataServiceStartTests : IDisposable
{
    private readonly BankSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    private int UsedOf(DataService service, int id) => service.GetAllQuestions(1).Single(r => r.id == id).used;

    [Fact]
    public void FirstStartCopiesThePackagedFileThenStoresTheMarker()
    {
        sandbox.WritePackaged();

        var service = sandbox.Start();

        Assert.Equal(File.ReadAllBytes(sandbox.PackagedPath), File.ReadAllBytes(sandbox.WorkingPath));
        Assert.Equal(1, DataStorage.RetrieveFirstRun());
        Assert.Equal([1, 2], service.GetGames().Select(r => r.game));
        Assert.Equal([BankSandbox.FileName], Directory.GetFiles(sandbox.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void LaterStartKeepsTheWorkingCopyAndItsMarks()
    {
        sandbox.WritePackaged();
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));

        sandbox.RunOnce(s => Assert.Equal(1, UsedOf(s, 3)));
        Assert.Equal(1, DataStorage.RetrieveFirstRun());
    }

    [Fact]
    public void ClearedPreferencesBringAFreshCopyThatLaterStartsKeep()
    {
        sandbox.WritePackaged();
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        PlayerPrefs.Store = new PreferenceStore();

        sandbox.RunOnce(s =>
        {
            Assert.Equal(0, UsedOf(s, 3));
            s.SetQuestionAnswerdGameLevel(4);
        });
        Assert.Equal(1, DataStorage.RetrieveFirstRun());

        sandbox.RunOnce(s => Assert.Equal(1, UsedOf(s, 4)));

        // The old copy with its marks is kept aside, should the preferences have been lost by accident.
        var aside = Assert.Single(Directory.GetFiles(sandbox.DataDir, BankSandbox.FileName + ".replaced-*"));
        using var old = new SQLite.SQLiteConnection(aside, SQLite.SQLiteOpenFlags.ReadOnly);
        Assert.Equal(1, old.ExecuteScalar<int>("select used from game where id = 3"));
    }

    private static readonly Dictionary<string, Action<string>> damages = new()
    {
        ["garbage bytes"] = path => File.WriteAllBytes(path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))]),
        ["SQLite without the tables"] = path => BankSandbox.WriteSqlite(path, "create table other (x INTEGER)"),
        ["game table without its columns"] = path => BankSandbox.WriteSqlite(path, "create table game (id INTEGER, question TEXT)", "create table category (id, category, subcat, question, answer, used, level)"),
        ["category table without its columns"] = path => BankSandbox.WriteSqlite(path, "create table game (id, question, answer, used, game, level, skill, league)", "create table category (id INTEGER)"),
    };

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("SQLite without the tables")]
    [InlineData("game table without its columns")]
    [InlineData("category table without its columns")]
    public void DamagedWorkingCopyIsSetAsideLoggedAndReplaced(string damage)
    {
        sandbox.WritePackaged();
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        damages[damage](sandbox.WorkingPath);
        var damagedBytes = File.ReadAllBytes(sandbox.WorkingPath);

        var service = sandbox.Start();

        Assert.Equal(0, UsedOf(service, 3));
        var aside = Assert.Single(Directory.GetFiles(sandbox.DataDir, BankSandbox.FileName + ".damaged-*"));
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        var error = Assert.Single(sandbox.Logs, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(sandbox.WorkingPath, error);
        Assert.Contains("fresh copy", error);
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("garbage", "cannot be read as SQLite")]
    [InlineData("no tables", "table 'game' is missing")]
    public void UnusablePackagedCopyStopsTheFirstStartWithoutWritingAWorkingCopy(string kind, string reason)
    {
        if (kind == "garbage") File.WriteAllText(sandbox.PackagedPath, "not a database, just text that is long enough to fill a header");
        if (kind == "no tables") BankSandbox.WriteSqlite(sandbox.PackagedPath, "create table other (x INTEGER)");

        var error = Assert.ThrowsAny<Exception>(() => sandbox.Start());

        Assert.Contains(sandbox.PackagedPath, error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Empty(Directory.GetFiles(sandbox.DataDir));
        Assert.Equal(0, DataStorage.RetrieveFirstRun());
    }

    [Fact]
    public void UnusablePackagedCopyLeavesTheOldWorkingCopyInPlace()
    {
        sandbox.WritePackaged();
        sandbox.RunOnce(s => s.SetQuestionAnswerdGameLevel(3));
        var before = File.ReadAllBytes(sandbox.WorkingPath);
        PlayerPrefs.Store = new PreferenceStore();
        File.WriteAllBytes(sandbox.PackagedPath, [1, 2, 3]);

        Assert.ThrowsAny<Exception>(() => sandbox.Start());

        Assert.Equal(before, File.ReadAllBytes(sandbox.WorkingPath));
        Assert.Equal([BankSandbox.FileName], Directory.GetFiles(sandbox.DataDir).Select(Path.GetFileName));
    }
}

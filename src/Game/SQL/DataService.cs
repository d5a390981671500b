using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using SQLite;

namespace Brainrow.Game.SQL;

/// <summary>
/// The question database: puts the working copy of the packaged file in place and answers every
/// read and change of the game's questions over one connection that stays open.
/// </summary>
public partial class DataService
{
    private readonly SQLiteConnection _connection;
    private readonly SQLiteConnectionString connectionString;

    // Marks handed to the progress writer and not in the file yet, over every bank.
    private static int marksInFlight;

    // Every use waits for marks still on their way to the file, so nothing reads the bank behind them.
    private SQLiteConnection Db
    {
        get
        {
            if (Volatile.Read(ref marksInFlight) > 0) WriteBehind.Wait();
            return _connection;
        }
    }

    public DataService(string DatabaseName, string password = "") : this(DatabaseName, password, Utils.AnswerLetters.English) { }

    /// <summary>A bank in <paramref name="language"/>: its answers become cells the way that language types them.</summary>
    public DataService(string DatabaseName, string password, string language)
    {
        Language = language;
        firstRunKey = DataStorage.FirstRunKey(DatabaseName);
        WorkingPath = Path.Combine(Device.Info.PersistentDataPath, DatabaseName);
        PackagedPath = Path.Combine(Device.Info.PackagedAssetsPath, DatabaseName);
        PutWorkingCopyInPlace();

        connectionString = string.IsNullOrEmpty(password)
            ? new SQLiteConnectionString(WorkingPath, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: true)
            : new SQLiteConnectionString(WorkingPath, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: true, key: password);
        _connection = new SQLiteConnection(connectionString);
        // SQLite opens a file it may not write read-only, and every level's end would then be lost.
        if (SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
        {
            _connection.Close();
            throw new UnauthorizedAccessException($"the file is read-only for this user; make it writable");
        }
    }

    private readonly string firstRunKey;

    /// <summary>The language of the bank's questions and answers (a <see cref="LanguageManager"/> code).</summary>
    public string Language { get; }

    /// <summary>The copy in private storage that the game reads and marks.</summary>
    public string WorkingPath { get; }

    /// <summary>True when this start put a fresh copy of the packaged bank in place.</summary>
    public bool Copied { get; private set; }

    /// <summary>The copy shipped with the app.</summary>
    public string PackagedPath { get; }

    public List<QuestionData> GetSubCategory() => Db.Query<QuestionData>("select distinct subcat,category from category ");

    public List<QuestionData> GetCategory() => Db.Query<QuestionData>("select distinct category from category ");

    public List<QuestionData> GetGames() => Db.Query<QuestionData>("select distinct game from game");

    public List<QuestionData> GetLevels(int gameId) => Db.Query<QuestionData>("select distinct level from game where game = ?", gameId);

    public List<QuestionData> GetLevels(string subCat) => Db.Query<QuestionData>("select distinct level from category where subcat = ?", subCat);

    public int GetSubCatLevelCount(string subCat) => GetLevels(subCat).Count;

    public List<QuestionData> GetGameLevelQuestions(int gameId, int levelId) =>
        Db.Query<QuestionData>("select * from game  where game = ? and level = ? limit 10", gameId, levelId);

    public List<QuestionData> GetCategoryLevelQuestions(string subCat, int levelId) =>
        Db.Query<QuestionData>("select * from category  where subcat = ? and level = ? limit 10", subCat, levelId);

    public List<QuestionData> GetAllQuestions(int gameId) => Db.Query<QuestionData>("select * from game where game = ?", gameId);

    public List<QuestionData> GetUserSkill(int game) => Db.Query<QuestionData>("select * from game where game = ?", game);

    public int GetTotalQuestionAnsweredForGameLevels() => Db.Query<QuestionData>("select * from game where used = 1").Count;

    public int GetTotalQuestionAnsweredForCatLevels() => Db.Query<QuestionData>("select * from category where used = 1").Count;

    public void SetQuestionAnswered(string table, int queId) => Db.Execute("update " + table + " set used = 1 WHERE id = ? ", queId);

    public void SetQuestionAnswerdGameLevel(int queId) => SetQuestionAnswered("game", queId);

    public void SetQuestionAnswerdCatLevel(int queId) => SetQuestionAnswered("category", queId);

    /// <summary>Runs the changes as one: all are kept, or, when one throws, none.</summary>
    public void RunInTransaction(Action changes)
    {
        Db.BeginTransaction();
        try
        {
            changes();
            Db.Commit();
        }
        catch
        {
            // On a full disk SQLite has rolled back already; the failing rollback must not hide why.
            try { Db.Rollback(); } catch (SQLiteException) { }
            throw;
        }
    }

    /// <summary>Commits a transaction the ORM opened; with none open (the normal case) it does nothing.</summary>
    public void CommitDB() => Db.Commit();

    public void ResetDB()
    {
        Db.Execute("update category set used = 0");
        Db.Execute("update game set used = 0");
        Db.Commit();
    }

    /// <summary>Drops and recreates the table the ORM maps to <see cref="QuestionData"/> (not <c>game</c> or <c>category</c>).</summary>
    public void CreateDB()
    {
        Db.DropTable<QuestionData>();
        Db.CreateTable<QuestionData>(CreateFlags.None);
    }

    public void CopyData(List<QuestionData> data)
    {
        CreateDB();
        Db.InsertAll(data, runInTransaction: true);
    }

    public void CloseConnection()
    {
        WriteBehind.Wait();
        _connection?.Close();
    }

    /// <summary>
    /// Marks the questions played on the progress writer, after what was posted to it before, in
    /// one transaction over a connection of its own; <paramref name="done"/> gets null, or why the
    /// database refused (none is marked then), on the writer. A full disk gives back the space held
    /// back for this and tries once more. Reads of this bank wait for it meanwhile.
    /// </summary>
    public void MarkPlayedBehind(string table, IReadOnlyList<int> ids, Action<string?> done)
    {
        Interlocked.Increment(ref marksInFlight);
        WriteBehind.Post(() =>
        {
            string? refused;
            try
            {
                refused = MarkPlayedApart(table, ids);
                if (refused is not null && DiskReserve.Release()) refused = MarkPlayedApart(table, ids);
            }
            finally
            {
                Interlocked.Decrement(ref marksInFlight);
            }
            done(refused);
        });
    }

    private string? MarkPlayedApart(string table, IReadOnlyList<int> ids)
    {
        try
        {
            using var db = new SQLiteConnection(connectionString);
            // The game's own connection reads only once the writer is done; this is for a reader elsewhere.
            db.BusyTimeout = TimeSpan.FromSeconds(5);
            db.RunInTransaction(() =>
            {
                foreach (var id in ids) db.Execute("update " + table + " set used = 1 WHERE id = ? ", id);
            });
            return null;
        }
        catch (Exception ex) when (ex is SQLiteException or IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private void PutWorkingCopyInPlace()
    {
        if (!File.Exists(WorkingPath))
        {
            CopyPackaged();
        }
        else if (DataStorage.RetrieveFirstRun(firstRunKey) == 0)
        {
            // Cleared preferences mean a fresh start: the marks of the old copy go with them, but the
            // old copy is kept aside, as preferences lost by accident would otherwise take them for good.
            var aside = DataFile.SetAside(WorkingPath, "replaced");
            try
            {
                CopyPackaged();
            }
            catch
            {
                // The old copy stays the working copy; no second one is needed.
                File.Delete(aside);
                throw;
            }
            Log.Info($"A fresh start: the question database with the old played marks is kept as '{aside}'.");
        }
        else if (CheckKept() is { } problem)
        {
            var aside = QuestionDatabase.SetAsideWithJournal(WorkingPath);
            Log.Failure($"Question database '{WorkingPath}' is damaged ({problem}); it was kept as '{aside}' and a fresh copy of the packaged database is put in place.");
            CopyPackaged();
        }
        else
        {
            UpdateFromPackaged();
        }
    }

    /// <summary>
    /// What is wrong with the kept working copy, after SQLite has rolled back a write that a crash
    /// cut off. The rollback changes the file, so the file and its journal are copied first and,
    /// when the file proves damaged all the same, put back as they were found to be set aside.
    /// </summary>
    private string? CheckKept()
    {
        var journal = QuestionDatabase.JournalOf(WorkingPath);
        if (File.Exists(journal) && RollbackJournal.Foreign(journal, WorkingPath) is { } foreign)
        {
            // Played back, it would write another file's pages into this one.
            var aside = DataFile.SetAside(journal, "foreign", move: true);
            Log.Failure($"The rollback journal beside '{WorkingPath}' does not belong to it ({foreign}); it is not played back and is kept as '{aside}'.");
        }
        if (!File.Exists(journal)) return QuestionDatabase.FindProblem(WorkingPath);

        var foundFile = $"{WorkingPath}.found.{Environment.ProcessId}.tmp";
        var foundJournal = $"{journal}.found.{Environment.ProcessId}.tmp";
        try
        {
            File.Copy(WorkingPath, foundFile, overwrite: true);
            File.Copy(journal, foundJournal, overwrite: true);
            var problem = QuestionDatabase.FindProblem(WorkingPath);
            if (problem is null)
            {
                Log.Info($"Question database '{WorkingPath}' was left in the middle of a write; SQLite rolled the unfinished write back.");
                return null;
            }
            // Journal first: a kill between the two leaves the rolled-back file beside the old
            // journal, and rolling that back again gives the same file.
            File.Move(foundJournal, journal, overwrite: true);
            File.Move(foundFile, WorkingPath, overwrite: true);
            DataFile.SyncFolder(WorkingPath);
            return problem;
        }
        finally
        {
            if (File.Exists(foundFile)) File.Delete(foundFile);
            if (File.Exists(foundJournal)) File.Delete(foundJournal);
        }
    }

    /// <summary>
    /// A packaged bank newer than the one the working copy was made from brings its questions in,
    /// and the marks of what was played carry over. When that fails, the game goes on with the old
    /// copy, which is left as it was.
    /// </summary>
    private void UpdateFromPackaged()
    {
        if (QuestionDatabase.ReadInfo(PackagedPath) is not { } packaged) return;
        if (!packaged.IsNewerThan(QuestionDatabase.ReadInfo(WorkingPath))) return;
        try
        {
            WorkingCopyUpdate.Run(WorkingPath, PackagedPath, packaged, Language);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SQLiteException or InvalidDataException)
        {
            Log.Failure($"Question database '{WorkingPath}' could not be brought up to the packaged bank ({ex.Message}); the game goes on with it as it was.");
        }
    }

    /// <summary>
    /// Copies the packaged file beside the working copy, checks the copy, and only then moves it in
    /// place and stores the marker, so an interrupted or bad copy never becomes the working copy.
    /// </summary>
    private void CopyPackaged()
    {
        if (!File.Exists(PackagedPath))
        {
            throw new FileNotFoundException($"The packaged question database '{PackagedPath}' is missing.", PackagedPath);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(WorkingPath))!);
        var temp = $"{WorkingPath}.{Environment.ProcessId}.tmp";
        try
        {
            File.Copy(PackagedPath, temp, overwrite: true);
            if (QuestionDatabase.FindProblem(temp) is { } problem)
            {
                throw new InvalidDataException($"The packaged question database '{PackagedPath}' cannot be used: {problem}.");
            }
            QuestionDatabase.DropJournal(WorkingPath);
            File.Move(temp, WorkingPath, overwrite: true);
            DataFile.SyncFolder(WorkingPath);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        DataStorage.StoreFirstRun(1, firstRunKey);
        Copied = true;
    }
}

using System.Collections;
using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Utils;
using SQLite;

namespace Brainrow.Game.Managers;

/// <summary>
/// The end of a level: its questions marked used in the question database, then the completion in
/// the progress record. The level is noted in the preferences first and the note removed last, so
/// a run stopped between the two stores is finished at the next start rather than leaving a level
/// played in the database that the record does not hold. A level end that cannot be stored (a full
/// disk) is kept, tried again while the game runs, and at the latest finished at the next start.
/// </summary>
public sealed partial class GameplayManager
{
    /// <summary>"G game level" or "C level subcategory" while a level's end is being stored; several are joined by ';'.</summary>
    public const string LevelEndKey = "levelEndInFlight";

    private const float LevelEndRetryMin = 2f;
    private const float LevelEndRetryMax = 30f;

    // Bank: the bank the level was drawn from, which a change of language meanwhile does not change.
    private sealed record LevelEnd(string Note, GameType Type, int Game, int GameNumber, int Level, string Category, List<int> Questions, SQL.DataService Bank);

    private readonly List<LevelEnd> unstoredLevelEnds = new();
    private bool levelEndRetrying;

    // Level ends handed to the writer whose outcome has not come back: not stored yet, but not refused either.
    private readonly List<LevelEnd> inFlight = new();

    /// <summary>True while a finished level could not be stored yet (one on its way to the disk does not count).</summary>
    public bool LevelEndPending => unstoredLevelEnds.Count > inFlight.Count;

    public void StoreDataToDB()
    {
        var game = currentGame ?? throw new InvalidOperationException("No level is in play.");
        // The daily level draws from every game and category and must leave their questions fresh.
        if (gameType == GameType.Daily)
        {
            Daily.DailyChallenge.Finish();
            return;
        }
        var note = gameType == GameType.GameLevel
            ? string.Create(CultureInfo.InvariantCulture, $"G {gameId} {levelId}")
            : string.Create(CultureInfo.InvariantCulture, $"C {levelId} {category}");
        var end = new LevelEnd(note, gameType, game.questions[0].game, gameId, levelId, category, game.questions.Select(q => q.id).ToList(), LevelBank ?? Data);
        unstoredLevelEnds.Add(end);
        NoteLevelEnds();
        // In a frame the disk work goes to the writer; called between frames, it is done at once.
        var frames = gameObject.Scene.MainThread;
        if (PlayerPrefs.Store.SavesBehind && SynchronizationContext.Current == frames.Context) StoreBehind(end, frames);
        else TryStore(end);
    }

    // The note goes to disk first (it is ahead in the writer's queue), then the marks; the record
    // follows on the frame loop once the marks are in, as it would after TryStore.
    private void StoreBehind(LevelEnd end, Engine.Threading.MainThreadQueue frames)
    {
        string table = end.Type == GameType.GameLevel ? "game" : "category";
        inFlight.Add(end);
        end.Bank.MarkPlayedBehind(table, end.Questions, refused => frames.Post(() => MarkedBehind(end, refused)));
    }

    private void MarkedBehind(LevelEnd end, string? refused)
    {
        inFlight.Remove(end);
        if (refused is null)
        {
            Recorded(end);
            return;
        }
        Log.Failure($"The end of the level ({end.Note}) could not be stored ({refused}); it is kept and stored as soon as it can be.");
        if (!levelEndRetrying && gameObject.ActiveInHierarchy) StartCoroutine(RetryLevelEnds());
    }

    // Marks the level's questions in one transaction (a failure part way leaves none marked, not
    // half), then records the completion; false, with the level kept, when the database refuses.
    private bool TryStore(LevelEnd end)
    {
        var piece = FrameWork.Begin("mark questions");
        try
        {
            end.Bank.RunInTransaction(() =>
            {
                foreach (var id in end.Questions)
                {
                    if (end.Type == GameType.GameLevel) end.Bank.SetQuestionAnswerdGameLevel(id);
                    else end.Bank.SetQuestionAnswerdCatLevel(id);
                }
            });
            end.Bank.CommitDB();
        }
        catch (Exception ex) when (ex is SQLiteException or IOException or UnauthorizedAccessException)
        {
            // A full disk: the space held back for this lets the level go in after all.
            if (DiskReserve.Release()) return TryStore(end);
            Log.Failure($"The end of the level ({end.Note}) could not be stored ({ex.Message}); it is kept and stored as soon as it can be.");
            if (!levelEndRetrying && gameObject.ActiveInHierarchy) StartCoroutine(RetryLevelEnds());
            return false;
        }
        finally
        {
            FrameWork.End(piece);
        }
        Recorded(end);
        return true;
    }

    // The marks are in: the completion goes into the record, and the level is no longer kept.
    private void Recorded(LevelEnd end)
    {
        var piece = FrameWork.Begin("record level");
        if (end.Type == GameType.GameLevel) RecordGameLevel(end.Bank, end.Game, end.GameNumber, end.Level);
        else FirebaseManager.Instance.SetCatLevelComplete(end.Category, end.Level);
        FrameWork.End(piece);
        unstoredLevelEnds.Remove(end);
        NoteLevelEnds();
        DiskReserve.Refill();
    }

    private void NoteLevelEnds()
    {
        if (unstoredLevelEnds.Count == 0) PlayerPrefs.DeleteKey(LevelEndKey);
        else PlayerPrefs.SetString(LevelEndKey, string.Join(';', unstoredLevelEnds.Select(e => e.Note)));
        var store = PlayerPrefs.Store;
        store.Save();
        // The note is what lets the next start store a level this run could not.
        if (unstoredLevelEnds.Count == 0) return;
        if (!store.SavesBehind)
        {
            if (store.IsDirty && DiskReserve.Release()) store.Save();
            return;
        }
        WriteBehind.Post(() =>
        {
            if (store.SaveFailed && DiskReserve.Release()) store.WriteLastAgain();
        });
    }

    private IEnumerator RetryLevelEnds()
    {
        levelEndRetrying = true;
        float delay = LevelEndRetryMin;
        while (unstoredLevelEnds.Count > 0)
        {
            yield return new WaitForSecondsRealtime(delay);
            delay = Math.Min(LevelEndRetryMax, delay * 2);
            foreach (var end in unstoredLevelEnds.ToArray())
            {
                if (inFlight.Contains(end)) continue;
                if (!TryStore(end)) break;
                Log.Info($"The end of the level ({end.Note}) is stored now.");
            }
        }
        levelEndRetrying = false;
    }

    private static void RecordGameLevel(SQL.DataService bank, int game, int gameNumber, int level)
    {
        bool anyLeft = bank.GetAllQuestions(game).Any(r => r.used == 0);
        FirebaseManager.Instance.SetGameLevelComplete(gameNumber, level);
        if (!anyLeft) FirebaseManager.Instance.SetGameComplete(gameNumber);
    }

    /// <summary>
    /// Once the player's record is in place: a level whose end was cut off (a kill, a full disk) is
    /// stored now. The note is only written for a level the player finished, so its questions are
    /// marked if they are not yet and its completion goes into the record.
    /// </summary>
    public void FinishInterruptedLevelEnd()
    {
        var notes = PlayerPrefs.GetString(LevelEndKey);
        if (notes.Length == 0 || dataService is null) return;
        var ends = new List<LevelEnd>();
        foreach (var note in notes.Split(';'))
        {
            if (Parse(note) is { } end) ends.Add(end);
            else Log.Error($"Preference '{LevelEndKey}' holds '{note}', which names no level; it is dropped.");
        }
        unstoredLevelEnds.AddRange(ends.Where(e => !unstoredLevelEnds.Any(u => u.Note == e.Note)));
        NoteLevelEnds();
        foreach (var end in ends)
        {
            // The entry the level button made may not have reached the record before the stop.
            if (end.Type == GameType.GameLevel) FirebaseManager.Instance.UsrData?.GetGameLevelData(end.GameNumber, out _);
            else FirebaseManager.Instance.UsrData?.GetCategoryData(end.Category, out _);
            Log.Info($"The end of a level was cut off before it was stored ({end.Note}); it is stored now.");
            if (!TryStore(end)) break;
        }
    }

    private LevelEnd? Parse(string note)
    {
        var parts = note.Split(' ', 3);
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return null;
        if (parts[0] == "G" && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            var rows = Data.GetGameLevelQuestions(number, level);
            return rows.Count == 0 ? null : new LevelEnd(note, GameType.GameLevel, number, number, level, "", rows.Select(r => r.id).ToList(), Data);
        }
        if (parts[0] == "C")
        {
            var rows = Data.GetCategoryLevelQuestions(parts[2], number);
            return rows.Count == 0 ? null : new LevelEnd(note, GameType.CategoryLevel, 0, 0, number, parts[2], rows.Select(r => r.id).ToList(), Data);
        }
        return null;
    }
}

using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>
/// The end of a level: its questions marked used in the question database, then the completion in
/// the progress record. The level is noted in the preferences first and the note removed last, so
/// a run stopped between the two stores is finished at the next start rather than leaving a level
/// played in the database that the record does not hold.
/// </summary>
public sealed partial class GameplayManager
{
    /// <summary>"G game level" or "C level subcategory" while a level's end is being stored.</summary>
    public const string LevelEndKey = "levelEndInFlight";

    public void StoreDataToDB()
    {
        var game = currentGame ?? throw new InvalidOperationException("No level is in play.");
        PlayerPrefs.SetString(LevelEndKey, gameType == GameType.GameLevel
            ? string.Create(CultureInfo.InvariantCulture, $"G {gameId} {levelId}")
            : string.Create(CultureInfo.InvariantCulture, $"C {levelId} {category}"));
        PlayerPrefs.Save();
        // One transaction: a kill or a failing write part way leaves none of the level marked, not half.
        Data.RunInTransaction(() =>
        {
            foreach (var q in game.questions)
            {
                if (gameType == GameType.GameLevel) Data.SetQuestionAnswerdGameLevel(q.id);
                else Data.SetQuestionAnswerdCatLevel(q.id);
            }
        });
        Data.CommitDB();
        if (gameType == GameType.GameLevel) RecordGameLevel(game.questions[0].game, gameId, levelId);
        else FirebaseManager.Instance.SetCatLevelComplete(category, levelId);
        PlayerPrefs.DeleteKey(LevelEndKey);
        PlayerPrefs.Save();
    }

    private void RecordGameLevel(int game, int gameNumber, int level)
    {
        bool anyLeft = Data.GetAllQuestions(game).Any(r => r.used == 0);
        FirebaseManager.Instance.SetGameLevelComplete(gameNumber, level);
        if (!anyLeft) FirebaseManager.Instance.SetGameComplete(gameNumber);
    }

    /// <summary>
    /// Once the player's record is in place: a level whose end was cut off after its questions were
    /// marked gets its completion in the record; one cut off before that was never stored and stays open.
    /// </summary>
    public void FinishInterruptedLevelEnd()
    {
        var note = PlayerPrefs.GetString(LevelEndKey);
        if (note.Length == 0 || dataService is null) return;
        var parts = note.Split(' ', 3);
        if (parts.Length == 3 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int number))
        {
            if (parts[0] == "G" && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int level))
            {
                if (Marked(Data.GetGameLevelQuestions(number, level), note))
                {
                    // The entry the level button made may not have reached the record before the stop.
                    FirebaseManager.Instance.UsrData?.GetGameLevelData(number, out _);
                    RecordGameLevel(number, number, level);
                }
            }
            else if (parts[0] == "C")
            {
                if (Marked(Data.GetCategoryLevelQuestions(parts[2], number), note))
                {
                    FirebaseManager.Instance.UsrData?.GetCategoryData(parts[2], out _);
                    FirebaseManager.Instance.SetCatLevelComplete(parts[2], number);
                }
            }
            else
            {
                number = -1;
            }
        }
        else
        {
            number = -1;
        }
        if (number < 0) Log.Error($"Preference '{LevelEndKey}' holds '{note}', which names no level; it is dropped.");
        PlayerPrefs.DeleteKey(LevelEndKey);
        PlayerPrefs.Save();
    }

    private static bool Marked(List<QuestionData> rows, string note)
    {
        if (rows.Count == 0 || rows.Any(r => r.used != 1)) return false;
        Log.Info($"The end of a level was cut off after its questions were marked ({note}); its completion goes into the record now.");
        return true;
    }
}

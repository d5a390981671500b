using Brainrow.Engine;
using Brainrow.Game.SQL;
using SQLite;

namespace Brainrow.Game.Managers;

public sealed partial class GameplayManager
{
    /// <summary>
    /// Once the player's record is in place: every level it holds as completed has its questions
    /// marked played in the question database. A working copy made afresh (the old one damaged,
    /// missing or replaced) has lost them, and a finished level cannot be played again, so without
    /// this a game could never be completed. Marks the database has already are left as they are.
    /// </summary>
    public void RestoreMarksFromRecord(UserData record)
    {
        if (dataService is not { } data) return;
        if (MarkRecordedLevels(data, record) is not (int restored and > 0)) return;
        if (data.Copied && data.Language != Utils.AnswerLetters.English)
        {
            // The first copy of another language's bank: the record's levels were played on another bank.
            Log.Info($"The '{data.Language}' bank was copied on this start; {restored} question(s) of levels the player's record holds as completed are marked played in it.");
        }
        else
        {
            Log.Failure($"The question database had lost the marks of {restored} question(s) in levels the player's record holds as completed; they are marked played again.");
        }
    }

    /// <summary>Marks played the questions of every level the record holds as completed; the count marked, or null when the bank refused.</summary>
    private static int? MarkRecordedLevels(DataService data, UserData record)
    {
        int restored = 0;
        try
        {
            data.RunInTransaction(() =>
        {
            foreach (var game in record.gameLevelData)
            {
                foreach (var level in game.completedLevels.Distinct())
                {
                    foreach (var q in data.GetGameLevelQuestions(game.gameId, level).Where(q => q.used == 0))
                    {
                        data.SetQuestionAnswerdGameLevel(q.id);
                        restored++;
                    }
                }
            }
            foreach (var cat in record.catLevelData)
            {
                foreach (var level in cat.completedLevels.Distinct())
                {
                    foreach (var q in data.GetCategoryLevelQuestions(cat.category, level).Where(q => q.used == 0))
                    {
                        data.SetQuestionAnswerdCatLevel(q.id);
                        restored++;
                    }
                }
            }
        });
        }
        catch (SQLiteException ex)
        {
            Log.Failure($"The marks of the levels the player's record holds as completed could not be put back into the question database ({ex.Message}); the next start tries again.");
            return null;
        }
        return restored;
    }
}

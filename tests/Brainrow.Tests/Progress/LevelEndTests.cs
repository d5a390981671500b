/*
 * Checks that finishing a level is stored completely or not at all, and exactly once, across
 * database failures and restarts. Storing it has three parts: marks on the level's questions in
 * levels.sqlite, the completed level in the player's record, and a note under LevelEndKey in the
 * preferences that stays until the other two are done. The tests make the database refuse updates
 * with SQL triggers, or set up a half-finished state by hand, and then let a retry or a new start
 * complete it.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using SQLite;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Progress;

/// <summary>The end of a level when storing it stops part way, as a kill or a failing disk would leave it.</summary>
public class LevelEndTests
{
    [Fact]
    public void A_store_that_fails_part_way_marks_none_of_the_level_and_the_level_is_stored_once_the_database_takes_it()
    {
        using var board = Level("play game 1 1");
        // Taken before play, while currentGame is sure to be this level; the ids serve for the
        // counts up to the end of the test.
        var levelRows = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
        var bank = Path.Combine(board.Game.DataDir, "levels.sqlite");
        // The sixth question's mark fails, after five have been written, as a disk that fills up would.
        Sql(bank, $"create trigger fail_half before update of used on game when new.id = {levelRows[5]} begin select raise(abort, 'database or disk is full'); end");

        PlayToTheEnd(board);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        // Five marks had succeeded before the sixth failed, so zero shows that they were rolled
        // back together. Otherwise the level would be left half marked.
        Assert.Equal(0, UsedOf(bank, levelRows));
        Assert.Empty(FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
        Assert.True(GameplayManager.Instance.LevelEndPending);
        // Read from the saved preferences and not from memory, because only a note already on disk
        // can survive a kill.
        Assert.Equal("G 1 1", DataFolder.SavedPrefs(board.Game.DataDir).GetString(GameplayManager.LevelEndKey));
        board.Ui.Frames(1);
        Assert.Equal("Your progress could not be saved yet. The game keeps trying.", board.Ui.TextOf("SaveNotice/Band/Text"));

        // Gives the game time to retry while the trigger is still there; a repeated failure must
        // not leave partial marks either.
        board.Ui.Wait(5);
        Assert.Equal(0, UsedOf(bank, levelRows));
        Sql(bank, "drop trigger fail_half");
        // Leaves room for the next retry, which the player does nothing to bring about.
        board.Ui.Wait(9);
        Assert.Equal(levelRows.Count, UsedOf(bank, levelRows));
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
        Assert.Contains("\"completedLevels\":[1]", DataFolder.StoredRecord(board.Game.DataDir, PlayerPrefs.GetString("userId")));
        // The note goes only after marks and record are stored. If it stayed, the next start would
        // take the level as unfinished business again.
        Assert.False(PlayerPrefs.HasKey(GameplayManager.LevelEndKey));
        Assert.False(GameplayManager.Instance.LevelEndPending);
        board.Ui.Frames(1);
        Assert.False(board.Ui.Find("SaveNotice/Band", includeInactive: true)!.activeSelf);
    }

    [Fact]
    public void A_level_end_the_database_refused_until_the_game_ended_is_stored_at_the_next_start()
    {
        string dir;
        List<int> levelRows;
        using (var board = Level("play game 1 1"))
        {
            dir = board.Game.DataDir;
            levelRows = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
            // Has no condition, unlike the trigger in the test above, so the very first mark is
            // refused and no retry in this run can succeed.
            Sql(Path.Combine(dir, "levels.sqlite"), "create trigger full before update of used on game begin select raise(abort, 'database or disk is full'); end");
            PlayToTheEnd(board);
            Assert.True(GameplayManager.Instance.LevelEndPending);
        }
        var bank = Path.Combine(dir, "levels.sqlite");
        // The database accepts updates again before the next start, which has only the saved note
        // to tell it what is missing.
        Sql(bank, "drop trigger full");
        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        again.Ui.Frames(2);
        Assert.Equal(levelRows.Count, UsedOf(bank, levelRows));
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
        Assert.False(PlayerPrefs.HasKey(GameplayManager.LevelEndKey));
    }

    /// <summary>
    /// A note is the letter G with two numbers, or C with the level and then the category, whose
    /// name may contain spaces and so comes last. The flags say how far the first run got: marked
    /// means the questions are marked, recorded means the player's record has the level.
    /// </summary>
    [Theory]
    [InlineData("G 1 1", true, false, new[] { 1 })]   // stopped after the marks, before the record
    [InlineData("G 1 1", false, false, new[] { 1 })]   // stopped before the marks were committed: the player finished it all the same
    [InlineData("G 1 1", true, true, new[] { 1 })]    // stopped after the record, before the note went
    [InlineData("C 1 World Capitals", true, false, new[] { 1 })]
    [InlineData("G one", false, false, new int[0])]   // a note that names no level
    public void A_level_end_cut_off_part_way_is_finished_at_the_next_start_and_stored_once(string note, bool marked, bool recorded, int[] completed)
    {
        var dir = TestGame.NewDataDir();
        bool category = note.StartsWith('C');
        using (var first = TestGame.Start(dir))
        {
            first.UntilSignedIn();
            var bank = GameplayManager.Instance.GetDataService()!;
            var rows = category ? bank.GetCategoryLevelQuestions("World Capitals", 1) : bank.GetGameLevelQuestions(1, 1);
            if (marked)
            {
                foreach (var row in rows)
                {
                    if (category) bank.SetQuestionAnswerdCatLevel(row.id);
                    else bank.SetQuestionAnswerdGameLevel(row.id);
                }
            }
            if (recorded)
            {
                // With the level already in the record, finishing it again at the next start must
                // leave [1] and not [1,1].
                FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
                FirebaseManager.Instance.SetGameLevelComplete(1, 1);
            }
            // Written last, and by hand, to leave the directory as a game stopped at that point
            // would. Save puts the note on disk for the next start.
            PlayerPrefs.SetString(GameplayManager.LevelEndKey, note);
            PlayerPrefs.Save();
            // Lets the record's write reach the store before the game closes.
            first.Ui.Frames(2);
        }

        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        again.Ui.Frames(2);
        var record = FirebaseManager.Instance.UsrData!;
        // No entry for the level gives null, which counts as an empty list below; the note that
        // names no level ends up there.
        var stored = category
            ? record.catLevelData.SingleOrDefault(c => c.category == "World Capitals")?.completedLevels
            : record.gameLevelData.SingleOrDefault(g => g.gameId == 1)?.completedLevels;
        Assert.Equal(completed, stored ?? []);
        // Memory and store must agree, so a level completed at start-up has been sent as well.
        Assert.Equal(record.ToJson(), DataFolder.StoredRecord(dir, PlayerPrefs.GetString("userId")));
        // Holds for the unreadable note too, which would otherwise be met again at every start.
        Assert.False(PlayerPrefs.HasKey(GameplayManager.LevelEndKey));
    }

    /// <summary>
    /// Fills in the current row and waits 1.2 s for the board to move on, until the level-complete
    /// screen is up. The guard ends the loop after 20 rows if the board gets stuck; it does not
    /// fail by itself, so callers check the outcome.
    /// </summary>
    internal static void PlayToTheEnd(Board.BoardGame board)
    {
        for (int guard = 0; guard < 20 && !ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive(); guard++)
        {
            board.TypeMissing(Controller.currentRow);
            board.Ui.Wait(1.2f);
        }
    }

    /// <summary>
    /// Opens a connection of its own beside the game's and closes it at once, so no lock is kept
    /// while the game goes on.
    /// </summary>
    private static void Sql(string path, string statement)
    {
        using var connection = new SQLiteConnection(path);
        connection.Execute(statement);
    }

    /// <summary>
    /// Counts the ids whose used column is 1, straight from the database file. Full success equals
    /// ids.Count and a complete rollback gives 0; anything between means a half-stored level.
    /// </summary>
    private static int UsedOf(string path, List<int> ids)
    {
        using var connection = new SQLiteConnection(path);
        return ids.Count(id => connection.ExecuteScalar<int>("select used from game where id = ?", id) == 1);
    }
}

using Brainrow.Game;
using Brainrow.Game.Managers;
using SQLite;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Progress;

/// <summary>The end of a level when storing it stops part way, as a kill or a failing disk would leave it.</summary>
public class LevelEndTests
{
    [Fact]
    public void A_store_that_fails_part_way_marks_none_of_the_level_and_a_replay_stores_it_once()
    {
        using var board = Level("play game 1 1");
        var levelRows = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
        var bank = Path.Combine(board.Game.DataDir, "levels.sqlite");
        // The sixth question's mark fails, after five have been written.
        Sql(bank, $"create trigger fail_half before update of used on game when new.id = {levelRows[5]} begin select raise(abort, 'disk gave out'); end");

        PlayToTheEnd(board);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.Equal(0, UsedOf(bank, levelRows));
        Assert.Empty(FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);

        Sql(bank, "drop trigger fail_half");
        board.Ui.Click("LevelComplete/Card/NextButton");
        board.Script("play game 1 1", "wait 1");
        PlayToTheEnd(board);
        Assert.Equal(levelRows.Count, UsedOf(bank, levelRows));
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData.Single(g => g.gameId == 1).completedLevels);
    }

    private static void PlayToTheEnd(Board.BoardGame board)
    {
        for (int guard = 0; guard < 20 && !ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive(); guard++)
        {
            board.TypeMissing(Controller.currentRow);
            board.Ui.Wait(1.2f);
        }
    }

    private static void Sql(string path, string statement)
    {
        using var connection = new SQLiteConnection(path);
        connection.Execute(statement);
    }

    private static int UsedOf(string path, List<int> ids)
    {
        using var connection = new SQLiteConnection(path);
        return ids.Count(id => connection.ExecuteScalar<int>("select used from game where id = ?", id) == 1);
    }
}

using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Tests.Support;
using SQLite;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Progress;

/// <summary>A level's end in the window: the frame hands the disk work to the progress writer and goes on.</summary>
public class WriteBehindTests
{
    /// <summary>Frames as the window runs them: each ends without waiting for the writer.</summary>
    private sealed class WindowFrames(GameHost host) : IFrameDriver
    {
        public GameHost Host { get; } = host;
        public bool CanScreenshot => false;
        public void Frame(InputFrame input) => Host.RunFrame(input, GameHost.FrameSeconds, GameHost.FrameSeconds);
        public void Screenshot(string path) { }
    }

    [Fact]
    public void The_frame_that_ends_a_level_writes_nothing_itself_and_closing_the_game_puts_all_of_it_on_disk()
    {
        var board = Level("play game 1 1");
        var dir = board.Game.DataDir;
        var bank = Path.Combine(dir, "levels.sqlite");
        var levelRows = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
        var uid = PlayerPrefs.GetString("userId");
        var window = new UiDriver(new WindowFrames(board.Game.Host));
        using var held = new ManualResetEventSlim();
        try
        {
            // The disk is slow: nothing the writer is given gets there until it is let go.
            WriteBehind.Post(() => held.Wait(TimeSpan.FromSeconds(30)));
            for (int guard = 0; guard < 20 && !ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive(); guard++)
            {
                var answer = Row(Controller.currentRow).question!.answer;
                window.Type(string.Concat(Cells(Controller.currentRow).Where(c => c.GetCharacter().Length == 0).Select(c => answer[c._id])));
                window.Wait(1.2f);
            }

            Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
            Assert.Equal(0, UsedOf(bank, levelRows));
            Assert.DoesNotContain("\"completedLevels\":[1]", DataFolder.StoredRecord(dir, uid) ?? "");
            Assert.Equal("", DataFolder.SavedPrefs(dir).GetString(GameplayManager.LevelEndKey));
            // On its way to the disk, the level is not one that could not be stored.
            Assert.False(GameplayManager.Instance.LevelEndPending);
            window.Frames(1);
            Assert.False(board.Ui.Find("SaveNotice/Band", includeInactive: true)!.activeSelf);
        }
        finally
        {
            held.Set();
        }
        board.Dispose();

        Assert.Equal(levelRows.Count, UsedOf(bank, levelRows));
        Assert.Contains("\"completedLevels\":[1]", DataFolder.StoredRecord(dir, uid));
        Assert.Equal("", DataFolder.SavedPrefs(dir).GetString(GameplayManager.LevelEndKey));
    }

    [Fact]
    public void The_next_level_read_while_the_marks_are_on_their_way_sees_them()
    {
        using var board = Level("play game 1 1");
        var data = GameplayManager.Instance.GetDataService()!;
        var levelRows = GameplayManager.Instance.currentGame!.questions.Select(q => q.id).ToList();
        string? refused = "not yet";
        reading = false;
        using var held = new ManualResetEventSlim();
        WriteBehind.Post(() => held.Wait(TimeSpan.FromSeconds(30)));
        data.MarkPlayedBehind("game", levelRows, why => refused = why);
        // Let go only once the read below is under way, so it cannot have read before the marks.
        var letGo = new Thread(() =>
        {
            while (!reading) Thread.Yield();
            held.Set();
        });
        letGo.Start();
        reading = true;
        var rows = data.GetGameLevelQuestions(1, 1);
        letGo.Join();

        Assert.Null(refused);
        Assert.All(rows, r => Assert.Equal(1, r.used));
    }

    private static volatile bool reading;

    private static int UsedOf(string path, List<int> ids)
    {
        using var connection = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
        return ids.Sum(id => connection.ExecuteScalar<int>("select used from game where id = ?", id));
    }
}

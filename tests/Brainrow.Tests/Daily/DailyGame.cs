using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Daily;

/// <summary>A started game whose UTC clock the test sets, with the daily challenge reached as a player reaches it.</summary>
public sealed class DailyGame : IDisposable
{
    private DailyGame(TestGame game) => Game = game;

    public TestGame Game { get; }

    /// <summary>The UTC date the game's clock reads (noon of it).</summary>
    public DateOnly Today { get; set; }

    public static DailyGame Start(DateOnly today, string? dataDir = null)
    {
        DailyGame? daily = null;
        var game = TestGame.Start(dataDir, options: o => o with { UtcNow = () => daily!.Today.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc) });
        daily = new DailyGame(game) { Today = today };
        game.UntilSignedIn();
        return daily;
    }

    /// <summary>A game started otherwise (on a cloud server), on the system's clock.</summary>
    public static DailyGame Over(TestGame game) => new(game) { Today = Brainrow.Game.Daily.DailyChallenge.Today };

    /// <summary>Taps the home screen's card and returns the stable keys of the level it opens.</summary>
    public List<string> Open()
    {
        if (!ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive())
        {
            foreach (var s in ScreenManager.Instance.screens.Where(s => s.gameObject.Parent?.Name == "Screens")) s.Hide();
            ScreenManager.Instance.Activate(ScreenID.HomeScreen);
            Game.Ui.Frames(2);
        }
        Game.Ui.Click("HomeScreen/DailyCard");
        Game.Ui.Wait(1);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GamePlayScreen)!.IsActive());
        Assert.Equal(GameType.Daily, GameplayManager.Instance.gameType);
        return GameplayManager.Instance.currentGame!.questions.Select(q => q.key).ToList();
    }

    /// <summary>Types the missing letters of each row until the level-complete card shows.</summary>
    public void PlayToTheEnd()
    {
        for (int guard = 0; guard < 20 && !ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive(); guard++)
        {
            int row = Controller.currentRow;
            var answer = Row(row).question!.answer;
            Game.Ui.Type(string.Concat(Cells(row).Where(c => c.GetCharacter().Length == 0).Select(c => answer[c._id])));
            Game.Ui.Wait(1.2f);
        }
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Game.Ui.Frames(2);
    }

    /// <summary>Opens today's challenge, plays it through and returns the coins it paid.</summary>
    public int Play()
    {
        Open();
        int before = FirebaseManager.Instance.UsrData!.user.coins;
        PlayToTheEnd();
        int paid = FirebaseManager.Instance.UsrData!.user.coins - before;
        Game.Ui.Click("LevelComplete/Card/NextButton");
        Game.Ui.Frames(2);
        return paid;
    }

    public void Dispose() => Game.Dispose();
}

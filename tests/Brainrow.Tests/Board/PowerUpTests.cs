using Brainrow.Game;
using Brainrow.Game.Managers;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class PowerUpTests
{
    private static readonly string[] Capitals = BoardBuildTests.Capitals;

    private static bool StoreOpen => ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!.IsActive();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    public void A_power_up_plays_its_sound_then_reveals_for_its_cost_or_opens_the_store(int which, int balance)
    {
        using var board = With(Capitals);
        CoinManager.Instance.SetCoinValue(balance);
        int before = Revealed();
        // Five letters, ten, or what the current row lacks.
        int revealed = balance < which ? 0 : which switch { 1 => 5, 2 => 10, _ => FreeCells(0).Count };
        var clip = which switch { 1 => Sound.power1Click, 2 => Sound.power2Click, _ => Sound.power3Click };
        int sounds = Played(clip);
        board.Ui.Click($"Board/PowerUps/Powerup{which}Button");
        Assert.Equal(sounds + 1, Played(clip));
        int cost = which;
        bool afford = balance >= cost;
        Assert.Equal(!afford, StoreOpen);
        Assert.Equal(afford ? balance - cost : balance, CoinManager.Instance.GetCoinValue());
        if (which == 3)
        {
            // The row is revealed at once; once it is answered, free letters follow on other rows.
            Assert.Equal(before + revealed, Revealed());
            board.Ui.Wait(1);
        }
        else
        {
            board.Ui.Wait(1);
            Assert.Equal(before + revealed, Revealed());
        }
        if (which == 3 && afford)
        {
            // The whole row goes in, and the right-answer sequence finishes it like a typed answer.
            Assert.Equal("OSLO", Letters(0));
            Assert.True(Row(0).isAnswered);
            Assert.Equal("AAAA", Looks(0));
            Assert.Equal(1, Controller.currentRow);
        }
    }

    [Fact]
    public void Letters_of_a_power_up_go_in_a_twentieth_of_a_second_apart()
    {
        using var board = With(Capitals);
        CoinManager.Instance.SetCoinValue(1);
        int before = Revealed();
        board.Ui.Click("Board/PowerUps/Powerup1Button");
        var counts = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            counts.Add(Revealed() - before);
            board.Ui.Frames(1);
        }
        Assert.Equal([1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5], counts);
    }

    [Fact]
    public void Ten_letters_when_fewer_remain_reveal_them_all_and_the_rows_completing_end_the_level()
    {
        using var board = With("CAT", "DOG", "OWL");
        Assert.InRange(Controller.GetRemainingCells().Count, 1, 10);
        CoinManager.Instance.SetCoinValue(2);
        int complete = Played(Sound.levelComplete);
        board.Ui.Click("Board/PowerUps/Powerup2Button");
        board.Ui.Wait(1);
        Assert.All(Controller.activeRows, r => Assert.True(r.isAnswered));
        Assert.Equal(["CAT", "DOG", "OWL"], Enumerable.Range(0, 3).Select(Letters));
        Assert.Equal(complete + 1, Played(Sound.levelComplete));
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.True(ScreenManager.Instance.IsGameActive());
    }

    [Fact]
    public void A_typed_letter_chosen_for_revealing_becomes_the_right_one_and_stays()
    {
        using var board = With(Capitals);
        board.Ui.Type("XXX");
        CoinManager.Instance.SetCoinValue(3);
        board.Ui.Click("Board/PowerUps/Powerup3Button");
        board.Ui.Wait(1);
        Assert.Equal("OSLO", Letters(0));
        board.Ui.Click("Board/RowList/Viewport/Content/Row1");
        Assert.Equal("OSLO", Letters(0));
    }
}

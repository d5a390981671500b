/*
 * Sends input to a board whose answer sequence is still running and checks the state after
 * everything has settled. Each test builds its board with With, starts a sequence by typing or by
 * a power-up, sends the disturbing input at once, and only then lets time pass with Ui.Wait. That
 * order matters: a wait before the second input would let the sequence end first, and the test
 * would no longer cover the overlap.
 */
using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

/// <summary>Keys and power-ups pressed while a row's right-answer sequence still runs.</summary>
public class SequenceAbuseTests
{
    /// <summary>
    /// Row 0 of this list is OSLO, which the letter assertions below rely on.
    /// </summary>
    private static readonly string[] Capitals = BoardBuildTests.Capitals;

    [Theory]
    [InlineData(KeyCode.Delete)]
    [InlineData(KeyCode.Backspace)]
    public void Clearing_keys_pressed_while_a_right_answer_plays_leave_its_letters_in_place(KeyCode key)
    {
        using var board = With(Capitals);
        board.TypeMissing(0);
        board.Ui.Press(key);
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered);
        Assert.Equal("OSLO", Letters(0));
        Assert.Equal("AAAA", Looks(0));
        // The move from row 0 to row 1 shows that the sequence ran to its end despite the key.
        Assert.Equal(1, Controller.currentRow);
    }

    [Fact]
    public void The_whole_row_power_up_pressed_while_a_right_answer_plays_costs_nothing_and_answers_once()
    {
        using var board = With(Capitals);
        // Three coins pay for this power-up, so an unchanged balance means the press was refused,
        // not that it was too dear.
        CoinManager.Instance.SetCoinValue(3);
        int answered = 0;
        // Held in a variable so that the same delegate can be removed again; the event is static
        // and would otherwise go on calling it in later tests.
        Action<int> count = _ => answered++;
        GameEvents.OnRowAnswered += count;
        try
        {
            board.TypeMissing(0);
            board.Ui.Click("Board/PowerUps/Powerup3Button");
            board.Ui.Wait(1);
        }
        finally
        {
            GameEvents.OnRowAnswered -= count;
        }
        Assert.Equal(1, answered);
        Assert.Equal(1, Controller.currentRow);
        // The press must not carry over to the row that becomes current when the sequence ends.
        Assert.False(Row(1).isAnswered);
        Assert.Equal(3, CoinManager.Instance.GetCoinValue());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_power_up_pressed_while_the_last_right_answer_plays_costs_nothing_and_the_level_ends_once(int which)
    {
        // With a single row, its right answer is also the end of the level.
        using var board = With("Stockholm");
        CoinManager.Instance.SetCoinValue(3);
        board.TypeMissing(0);
        board.Ui.Click($"Board/PowerUps/Powerup{which}Button");
        board.Ui.Wait(1);
        Assert.Equal(3, CoinManager.Instance.GetCoinValue());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.False(ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!.IsActive());
        // An active screen looks the same after one ending or two; the count of sounds tells them
        // apart.
        Assert.Equal(1, Played(Sound.levelComplete));
    }

    [Fact]
    public void The_last_two_rows_answered_in_overlapping_sequences_end_the_level_once()
    {
        using var board = With("Oslo", "Stockholm");
        CoinManager.Instance.SetCoinValue(3);
        // The entry the level button makes.
        FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
        // Gives writes still due from the setup two frames to go out, since the last assertion
        // lists everything written after the count below.
        board.Ui.Frames(2);
        var cloud = ScriptedCloud.Last!;
        int before = cloud.Writes.Count;
        board.TypeMissing(0);
        // Row 0's right answer still plays while the player moves on and reveals the other row whole.
        board.Ui.Press(KeyCode.Down);
        Assert.Equal(1, Controller.currentRow);
        board.Ui.Click("Board/PowerUps/Powerup3Button");
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered && Row(1).isAnswered);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
        Assert.Equal(1, Played(Sound.levelComplete));
        // The power-up's balance, then the record once.
        Assert.Equal(["user/coins", ""], cloud.Writes.Skip(before).Select(w => w.Path.Split('/', 3).ElementAtOrDefault(2) ?? "").ToArray());
    }

    [Fact]
    public void Keys_pressed_while_a_wrong_answer_plays_are_ignored_and_the_row_is_answered_after_it()
    {
        using var board = With(Capitals);
        var free = Letters(0);
        // One Z for each free cell, shown as an underscore, fills the row with a wrong answer.
        board.Ui.Type(new string('Z', free.Count(c => c == '_')));
        board.Ui.Press(KeyCode.Delete);
        board.TypeMissing(0);
        board.Ui.Wait(2);
        // Before, the row took the right answer and then the wrong one's clearing wiped it.
        Assert.False(Row(0).isAnswered);
        Assert.Equal(free, Letters(0));
        board.TypeMissing(0);
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered);
        Assert.Equal("OSLO", Letters(0));
        Assert.Equal("AAAA", Looks(0));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    public void A_power_up_pressed_again_while_its_letters_still_go_in_reveals_its_full_count_again(int which, int letters)
    {
        // Long answers, so that no reveal finishes a row and brings free letters of its own.
        using var board = With("Stratosphere", "Guadalquivir", "Quetzalcoatl", "Michelangelo", "Contrapposto", "Brunelleschi", "Frankenstein", "Mediterranea");
        // Each press costs as many coins as the power-up's number: for power-up 2, four coins pay
        // for two presses and leave 0, with 20 letters revealed.
        CoinManager.Instance.SetCoinValue(2 * which);
        int before = Revealed();
        board.Ui.Click($"Board/PowerUps/Powerup{which}Button");
        board.Ui.Click($"Board/PowerUps/Powerup{which}Button");
        board.Ui.Wait(2);
        Assert.Equal(0, CoinManager.Instance.GetCoinValue());
        Assert.Equal(before + 2 * letters, Revealed());
    }
}

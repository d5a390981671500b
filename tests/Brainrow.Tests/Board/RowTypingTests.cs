using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class RowTypingTests
{
    private static readonly string[] Capitals = BoardBuildTests.Capitals;

    [Fact]
    public void A_right_answer_in_any_case_turns_the_cells_corrected_then_answered_and_moves_the_board_on()
    {
        using var board = With(Capitals);
        long? raisedAt = null;
        Action<int> onAnswered = id => raisedAt ??= Time.frameCount * 100 + id;
        GameEvents.OnRowAnswered += onAnswered;
        try
        {
            board.Ui.Type("osl");
            Assert.Equal(("OSL_", "...H"), (Letters(0), Looks(0)));
            board.Ui.Type("o");
            long f = Time.frameCount;
            Assert.Equal(1, AudioSystemClips(f).Count(c => c == Sound.correctAnswer));
            // Corrected every 0.05 s (three frames) from the last letter on, then Answered a frame each.
            var expected = new (int Frame, string Looks)[]
            {
                (0, "C..."), (2, "C..."), (3, "CC.."), (6, "CCC."), (9, "CCCC"), (11, "CCCC"),
                (12, "ACCC"), (13, "AACC"), (14, "AAAC"), (15, "AAAA"), (30, "AAAA"),
            };
            var seen = new List<(int, string)>();
            for (int i = 0; i <= 30; i++)
            {
                if (expected.Any(e => e.Frame == i)) seen.Add((i, Looks(0)));
                board.Ui.Frames(1);
            }
            Assert.Equal(expected, seen);
            // Raised once the last cell is Corrected, in the frame the first one turns Answered.
            Assert.Equal((f + 12) * 100 + 0, raisedAt);
        }
        finally
        {
            GameEvents.OnRowAnswered -= onAnswered;
        }
        Assert.True(Row(0).isAnswered && Row(0).answerdata!.isCorrect);
        Assert.All(Cells(0), c => Assert.False(c.isAnswered));
        Assert.Equal(1, Controller.currentRow);
        Assert.Equal("Question about Paris?", board.Ui.TextOf("Board/QuestionCard/QuestionText"));
        Assert.False(Row(0).GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_wrong_answer_turns_the_cells_wrong_one_by_one_clears_the_typed_letters_and_keeps_the_revealed_one()
    {
        using var board = With(Capitals);
        board.Ui.Click("Board/RowList/Viewport/Content/Row2");
        board.Ui.Wait(0.5f);
        Assert.Equal((2, "Hsss", "A"), (Controller.currentRow, Looks(2)[..4], Looks(2)[4..5]));
        board.Ui.Type("XXXXX");
        long f = Time.frameCount;
        Assert.Equal("XXXXOX", Letters(2));
        Assert.Contains(Sound.wrongAnswer, AudioSystemClips(f));
        var checkpoints = new (int Frame, string Letters, string Looks)[]
        {
            (5, "XXXXOX", "....A."),
            (6, "XXXXOX", "W...A."),
            (12, "XXXXOX", "WW..A."),
            (30, "XXXXOX", "WWWWAW"),
            (36, "____O_", "....A."),
            (42, "____O_", "s...A."),
            (66, "____O_", "ssssAs"),
            (72, "____O_", "HsssAs"),
            (90, "____O_", "HsssAs"),
        };
        var seen = new List<(int, string, string)>();
        for (int i = 0; i <= 90; i++)
        {
            if (checkpoints.Any(c => c.Frame == i)) seen.Add((i, Letters(2), Looks(2)));
            board.Ui.Frames(1);
        }
        Assert.Equal(checkpoints, seen);
        Assert.False(Row(2).isAnswered);
        Assert.Equal(0, Row(2).currentCellID);
    }

    [Fact]
    public void Delete_and_clear_take_only_typed_letters_and_never_a_revealed_one()
    {
        using var board = With(Capitals);
        board.Ui.Click("Board/RowList/Viewport/Content/Row4");
        board.Ui.Wait(0.5f);
        board.Ui.Type("STOCKH");
        Assert.Equal(("STOCKHO_M", 7), (Letters(4), Row(4).currentCellID));

        // The nearest typed letter before the current cell goes, over the revealed O.
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal(("STOCK_O_M", ".....HAsA"), (Letters(4), Looks(4)));
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal(("STOC__O_M", "....HsAsA"), (Letters(4), Looks(4)));

        board.Ui.Press(KeyCode.Delete);
        Assert.Equal(("______O_M", "H.....A.A"), (Letters(4), Looks(4)));
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal(("______O_M", "H.....A.A", 0), (Letters(4), Looks(4), Row(4).currentCellID));

        // Typing on skips the revealed letters, and a full row is checked.
        board.Ui.Type("STOCKHLM");
        Assert.Equal("STOCKHOLM", Letters(4));
        board.Ui.Wait(1);
        Assert.True(Row(4).isAnswered);
    }

    [Fact]
    public void A_letter_typed_after_its_cell_was_revealed_goes_into_the_next_free_cell()
    {
        using var board = With(Capitals);
        CoinManager.Instance.SetCoinValue(1);
        // Of the 31 cells left, the fourth drawn (nine frames on) is the first of all: row 0's current cell.
        board.Ui.Click("Board/PowerUps/Powerup1Button");
        board.Ui.Frames(9);
        Assert.Equal(0, Row(0).currentCellID);
        Assert.Equal(("O___", 'A'), (Letters(0), Looks(0)[0]));
        board.Ui.Type("s");
        Assert.Equal(("OS__", 'A'), (Letters(0), Looks(0)[0]));
        board.Ui.Wait(1);
        // Delete takes the typed S, then finds only the revealed O before the cursor and does nothing.
        board.Ui.Press(KeyCode.Backspace);
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal(("O___", 1), (Letters(0), Row(0).currentCellID));
        board.Ui.Type("slo");
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered);
    }

    private static List<AudioClip> AudioSystemClips(long frame) =>
        AudioSystem.OneShots.Where(s => s.Frame == frame).Select(s => s.Clip).ToList();
}

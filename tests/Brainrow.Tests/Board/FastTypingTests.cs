using Brainrow.Game.Managers;
using Brainrow.Hosting;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

/// <summary>
/// A player typing fast types the letters of the free cells as the row looked when they began;
/// a letter revealed meanwhile (free after a row, or a power-up) must not shift what follows.
/// </summary>
public class FastTypingTests
{
    /// <summary>Types the letters, <paramref name="perFrame"/> of them in a frame, then <paramref name="gap"/> frames without a key.</summary>
    private static void TypeFast(BoardGame board, string letters, int perFrame, int gap)
    {
        var driver = new HeadlessDriver(board.Game.Host);
        for (int i = 0; i < letters.Length; i += perFrame)
        {
            var frame = new Brainrow.Engine.InputFrame();
            foreach (char c in letters.Skip(i).Take(perFrame)) frame.TypedChars.Add(c);
            driver.Frame(frame);
            board.Ui.Frames(gap);
        }
    }

    private static string Seen(int row) => string.Concat(FreeCells(row).Select(i => Row(row).question!.answer[i]));

    // A letter revealed at the cursor or ahead of it while the player types the row.
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 1, 3)]
    public void A_letter_revealed_ahead_while_typing_leaves_the_answer_right(int ahead, int perFrame, int gap)
    {
        using var board = With("Copenhagen", "Stockholm", "Amsterdam");
        int row = Controller.currentRow;
        var letters = Seen(row);
        Assert.True(letters.Length > ahead + 2);
        // Two letters typed, then the reveal lands `ahead` free cells past the cursor as the rest is typed.
        TypeFast(board, letters[..2], perFrame, gap);
        var target = Cells(row).Where(c => !c.isAnswered && c.GetCharacter().Length == 0).ElementAt(ahead);
        Controller.StartCoroutine(Controller.UnlockLetters(1, [target]));
        int wrong = Played(SoundManager.Instance.wrongAnswer);
        TypeFast(board, letters[2..], perFrame, gap);
        board.Ui.Wait(1.5f);
        Assert.Equal(wrong, Played(SoundManager.Instance.wrongAnswer));
        Assert.True(Row(row).isAnswered, $"the row shows {Letters(row)}");
    }

    // After a right answer the board moves on and reveals free letters while the player types the next row.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 2)]
    public void The_next_row_typed_at_once_after_a_right_answer_is_right(int perFrame, int gap)
    {
        // Only the next row is left to reveal letters in.
        using var board = With("Rome", "Copenhagen");
        int first = Controller.currentRow;
        int wrong = Played(SoundManager.Instance.wrongAnswer);
        board.TypeMissing(first);
        // The board moves on once the answered row's Corrected looks are done.
        for (int f = 0; f < 60 && Controller.currentRow == first; f++) board.Ui.Frames(1);
        int next = Controller.currentRow;
        Assert.NotEqual(first, next);
        int revealedBefore = Cells(next).Count(c => c.isAnswered);
        TypeFast(board, Seen(next), perFrame, gap);
        board.Ui.Wait(1.5f);
        Assert.Equal(wrong, Played(SoundManager.Instance.wrongAnswer));
        Assert.True(Row(next).isAnswered, $"the row shows {Letters(next)}, {Cells(next).Count(c => c.isAnswered) - revealedBefore} letters revealed while typing");
    }

    // Letters revealed before the player's first key are in view: the keys go to the free cells.
    [Theory]
    [InlineData("AAAAAAA", "BBBBBBB")]
    [InlineData("Mississippi", "Tennessee")]
    public void Letters_revealed_before_the_first_key_are_skipped_as_the_player_sees_them(params string[] answers)
    {
        using var board = With(answers);
        int row = Controller.currentRow;
        Assert.Contains(Cells(row), c => c.isAnswered);
        int wrong = Played(SoundManager.Instance.wrongAnswer);
        TypeFast(board, Seen(row), 1, 2);
        board.Ui.Wait(1.5f);
        Assert.Equal(wrong, Played(SoundManager.Instance.wrongAnswer));
        Assert.True(Row(row).isAnswered, $"the row shows {Letters(row)}");
    }
}

using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class FreeLetterTests
{
    private const string Letters26 = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>A first row of <paramref name="first"/> letters, then <paramref name="rest"/> letters in rows of at most twelve.</summary>
    private static string[] Board(int first, int rest)
    {
        var rows = new List<string> { "CATSUP"[..first] };
        for (int i = 0; i < rest; i += 12) rows.Add(string.Concat(Enumerable.Range(i, Math.Min(12, rest - i)).Select(k => Letters26[k % 26])));
        return rows.ToArray();
    }

    // After the first row is answered, r letters are missing; the board reveals 0, 2, 3 or 5 of them.
    [Theory]
    [InlineData(3, 30, 5)]
    [InlineData(4, 26, 5)]
    [InlineData(3, 25, 3)]
    [InlineData(3, 13, 3)]
    [InlineData(4, 12, 2)]
    [InlineData(6, 6, 2)]
    [InlineData(3, 5, 0)]
    public void After_a_row_the_board_reveals_letters_by_how_many_remain(int first, int remaining, int revealed)
    {
        // Five more letters than the count wanted: the free letters of the new board take up to five
        // of them, wherever they fell, and any left over are revealed here.
        using var board = With(Board(first, remaining + 5));
        var others = Controller.activeRows.Skip(1).SelectMany(r => r._activeCells).Where(c => !c.isAnswered).ToList();
        if (others.Count > remaining) board.Reveal(others.Take(others.Count - remaining).ToArray());
        Assert.False(Row(0).isAnswered);
        int before = Revealed();
        board.TypeMissing(0);
        board.Ui.Wait(1.5f);
        Assert.True(Row(0).isAnswered);
        Assert.True(board.Game.Logged("Remaining cells:" + remaining));
        Assert.Equal(revealed == 2, board.Game.Logged("Unlocking 2 letter"));
        Assert.Equal(revealed, Revealed() - before);
    }

    [Theory]
    [InlineData(7, 9)]
    [InlineData(10, 15)]
    [InlineData(11, 15)]
    public void The_wait_before_them_follows_the_length_of_the_next_answer(int nextLength, int frames)
    {
        using var board = With("CAT", new string('M', nextLength), new string('N', 12), new string('P', 12));
        board.TypeMissing(0);
        int before = Revealed();
        // The three-letter row is answered at the end of its Corrected looks, nine frames after the last letter.
        board.Ui.Frames(9 + frames - 1);
        Assert.Equal(before, Revealed());
        board.Ui.Frames(1);
        Assert.Equal(before + 1, Revealed());
    }
}

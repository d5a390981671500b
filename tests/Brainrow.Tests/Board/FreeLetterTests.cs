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

    // Each board leaves r letters missing once its first row is answered (its free letters known).
    [Theory]
    [InlineData(3, 35, 30, 5)]
    [InlineData(4, 29, 26, 5)]
    [InlineData(3, 29, 25, 3)]
    [InlineData(3, 17, 13, 3)]
    [InlineData(4, 16, 12, 2)]
    [InlineData(6, 8, 6, 2)]
    [InlineData(3, 8, 5, 0)]
    public void After_a_row_the_board_reveals_letters_by_how_many_remain(int first, int rest, int remaining, int revealed)
    {
        using var board = With(Board(first, rest));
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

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
        // Five free letters over six rows leave at least one row without any: that one is typed here.
        int r = Enumerable.Range(0, Capitals.Length).First(i => FreeCells(i).Count == Cells(i).Count);
        if (r != 0)
        {
            board.Ui.Click($"Board/RowList/Viewport/Content/Row{r}");
            board.Ui.Wait(1.5f);
        }
        var answer = Capitals[r].ToUpperInvariant();
        int n = answer.Length;
        long? raisedAt = null;
        Action<int> onAnswered = id => raisedAt ??= Time.frameCount * 100 + id;
        GameEvents.OnRowAnswered += onAnswered;
        try
        {
            board.Ui.Type(Capitals[r][..^1].ToLowerInvariant());
            Assert.Equal((answer[..^1] + "_", new string('.', n - 1) + "H"), (Letters(r), Looks(r)));
            board.Ui.Type(Capitals[r][^1..].ToLowerInvariant());
            long f = Time.frameCount;
            Assert.Equal(1, AudioSystemClips(f).Count(c => c == Sound.correctAnswer));
            // Corrected every 0.05 s (three frames) from the last letter on, then Answered a frame each.
            var expected = new List<string>();
            var seen = new List<string>();
            for (int i = 0; i <= 3 * n + 18; i++)
            {
                int corrected = Math.Min(n, i / 3 + 1), answered = i < 3 * n ? 0 : Math.Min(n, i - 3 * n + 1);
                expected.Add(new string('A', answered) + new string('C', corrected - answered) + new string('.', n - corrected));
                seen.Add(Looks(r));
                board.Ui.Frames(1);
            }
            Assert.Equal(expected, seen);
            // Raised once the last cell is Corrected, in the frame the first one turns Answered.
            Assert.Equal((f + 3 * n) * 100 + r, raisedAt);
        }
        finally
        {
            GameEvents.OnRowAnswered -= onAnswered;
        }
        Assert.True(Row(r).isAnswered && Row(r).answerdata!.isCorrect);
        Assert.All(Cells(r), c => Assert.False(c.isAnswered));
        int next = (r + 1) % Capitals.Length;
        Assert.Equal(next, Controller.currentRow);
        Assert.Equal($"Question about {Capitals[next]}?", board.Ui.TextOf("Board/QuestionCard/QuestionText"));
        Assert.False(Row(r).GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_wrong_answer_turns_the_cells_wrong_one_by_one_clears_the_typed_letters_and_keeps_the_revealed_one()
    {
        using var board = With(Capitals);
        // The row needs a revealed letter to keep: one of the free letters, or one revealed here.
        if (FreeCells(2).Count == Cells(2).Count) board.Reveal(Cells(2)[3]);
        board.Ui.Click("Board/RowList/Viewport/Content/Row2");
        board.Ui.Wait(1);
        Assert.Equal((2, Expected(2, _ => 'A', (_, rank) => rank == 0 ? 'H' : 's')), (Controller.currentRow, Looks(2)));
        int k = FreeCells(2).Count;
        board.Ui.Type(new string('X', k));
        long f = Time.frameCount;
        var typed = Expected(2, char.ToUpperInvariant, (_, _) => 'X');
        var cleared = Expected(2, char.ToUpperInvariant, (_, _) => '_');
        Assert.Equal(typed, Letters(2));
        Assert.Contains(Sound.wrongAnswer, AudioSystemClips(f));
        // One free cell every 0.1 s (six frames) turns Wrong, the revealed ones keep their look; then
        // the typed letters go and the selection looks come back the same way.
        string Looked(Func<int, char> byRank) => Expected(2, _ => 'A', (_, rank) => byRank(rank));
        int cleanAt = 6 * (k + 1);
        var checkpoints = new (int Frame, string Letters, string Looks)[]
        {
            (5, typed, Looked(_ => '.')),
            (6, typed, Looked(r => r < 1 ? 'W' : '.')),
            (6 * k, typed, Looked(_ => 'W')),
            (cleanAt, cleared, Looked(_ => '.')),
            (cleanAt + 6, cleared, Looked(r => r < 1 ? 's' : '.')),
            (cleanAt + 6 * k, cleared, Looked(_ => 's')),
            (2 * cleanAt, cleared, Looked(r => r == 0 ? 'H' : 's')),
            (2 * cleanAt + 18, cleared, Looked(r => r == 0 ? 'H' : 's')),
        }.DistinctBy(c => c.Frame).ToArray();
        var seen = new List<(int, string, string)>();
        for (int i = 0; i <= 2 * cleanAt + 18; i++)
        {
            if (checkpoints.Any(c => c.Frame == i)) seen.Add((i, Letters(2), Looks(2)));
            board.Ui.Frames(1);
        }
        Assert.Equal(checkpoints, seen);
        Assert.False(Row(2).isAnswered);
        Assert.Equal(FreeCells(2)[0], Row(2).currentCellID);
    }

    // A reveal that fills the last free cell of a row holding a wrong typed letter ends the row as
    // the player's last key would: wrong, the typed letters cleared, the row free to type again.
    [Fact]
    public void A_reveal_filling_a_row_that_holds_a_wrong_letter_answers_it_wrong()
    {
        using var board = With(Capitals);
        int r = Controller.currentRow;
        Assert.True(FreeCells(r).Count >= 2);
        board.Ui.Type(new string('X', FreeCells(r).Count - 1));
        var last = Cells(r).Last(c => !c.isAnswered && c.GetCharacter().Length == 0);
        int wrong = Played(Sound.wrongAnswer);
        board.Reveal(last);
        board.Ui.Wait(2);
        Assert.Equal(wrong + 1, Played(Sound.wrongAnswer));
        Assert.False(Row(r).isAnswered);
        Assert.Equal(Expected(r, char.ToUpperInvariant, (_, _) => '_'), Letters(r));
        board.Ui.Type(string.Concat(FreeCells(r).Select(i => Row(r).question!.answer[i])));
        board.Ui.Wait(1.5f);
        Assert.True(Row(r).isAnswered, $"the row shows {Letters(r)}");
    }

    // A German player types ü on the physical keyboard for the cells UE; where the reveal already
    // shows the U or the E, the key fills only the other, and the rest of the word goes where it belongs.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_letter_typed_as_two_cells_leaves_the_cell_already_shown_and_the_word_is_right(int shown)
    {
        using var board = In("de", "Nürnberg", "Köln", "Bär");
        int r = Controller.currentRow;
        Assert.Equal("NUERNBERG", Row(r).question!.answer);
        // The N is typed first, so the ü comes mid-word.
        Assert.False(Cells(r)[0].isAnswered);
        Assert.False(Cells(r)[3 - shown].isAnswered);
        if (!Cells(r)[shown].isAnswered) board.Reveal(Cells(r)[shown]);
        int wrong = Played(Sound.wrongAnswer);
        int cell = 0;
        foreach (char letter in "nürnberg")
        {
            int width = letter == 'ü' ? 2 : 1;
            if (Enumerable.Range(cell, width).Any(i => !Cells(r)[i].isAnswered)) board.Ui.Type(letter.ToString());
            cell += width;
        }
        board.Ui.Wait(1.5f);
        Assert.Equal(wrong, Played(Sound.wrongAnswer));
        Assert.True(Row(r).isAnswered, $"the row shows {Letters(r)}");
    }

    [Fact]
    public void Delete_and_clear_take_only_typed_letters_and_never_a_revealed_one()
    {
        using var board = With(Capitals);
        // Row 4 has nine letters, so at least four stay free. It needs a revealed letter with two free
        // ones before it and one after: one of the free letters, or one revealed here.
        var free = FreeCells(4);
        int mid = Enumerable.Range(0, Cells(4).Count).FirstOrDefault(i => Cells(4)[i].isAnswered
            && free.Count(j => j < i) >= 2 && free.Any(j => j > i), -1);
        if (mid < 0)
        {
            mid = free[2];
            board.Reveal(Cells(4)[mid]);
            free = FreeCells(4);
        }
        board.Ui.Click("Board/RowList/Viewport/Content/Row4");
        board.Ui.Wait(1.5f);
        var answer = Row(4).question!.answer.ToUpperInvariant();
        var before = free.Where(j => j < mid).ToList();
        board.Ui.Type(string.Concat(before.Select(j => answer[j])));
        char Shown(int i, char otherwise) => Cells(4)[i].isAnswered || before.Contains(i) ? answer[i] : otherwise;
        Assert.Equal(string.Concat(Enumerable.Range(0, answer.Length).Select(i => Shown(i, '_'))), Letters(4));
        Assert.Equal(free.First(j => j > mid), Row(4).currentCellID);

        // The nearest typed letter before the current cell goes, over the revealed one.
        string Typed(int upTo) => string.Concat(Enumerable.Range(0, answer.Length).Select(i =>
            Cells(4)[i].isAnswered || (before.Contains(i) && i < upTo) ? answer[i] : '_'));
        string LooksFrom(int current) => Expected(4, _ => 'A', (i, _) => i == current ? 'H' : i > current ? 's' : '.');
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal((Typed(before[^1]), LooksFrom(before[^1])), (Letters(4), Looks(4)));
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal((Typed(before[^2]), LooksFrom(before[^2])), (Letters(4), Looks(4)));

        var plain = Expected(4, _ => 'A', (_, rank) => rank == 0 ? 'H' : '.');
        board.Ui.Press(KeyCode.Delete);
        Assert.Equal((Typed(-1), plain), (Letters(4), Looks(4)));
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal((Typed(-1), plain, free[0]), (Letters(4), Looks(4), Row(4).currentCellID));

        // Typing on skips the revealed letters, and a full row is checked.
        board.Ui.Type(string.Concat(free.Select(j => answer[j])));
        Assert.Equal(answer, Letters(4));
        board.Ui.Wait(1);
        Assert.True(Row(4).isAnswered);
    }

    [Fact]
    public void A_letter_typed_after_its_cell_was_revealed_goes_into_the_next_free_cell()
    {
        using var board = With(Capitals);
        // A reveal takes the current row's current cell while it is current (a power-up may do so).
        int current = Row(0).currentCellID;
        Assert.Equal(FreeCells(0)[0], current);
        board.Reveal(Cells(0)[current]);
        Assert.Equal(current, Row(0).currentCellID);
        Assert.Equal('A', Looks(0)[current]);
        var answer = Row(0).question!.answer.ToUpperInvariant();
        int next = FreeCells(0)[0];
        board.Ui.Type(answer[next].ToString());
        var revealedOnly = Expected(0, char.ToUpperInvariant, (_, _) => '_');
        Assert.Equal(revealedOnly[..next] + answer[next] + revealedOnly[(next + 1)..], Letters(0));
        Assert.Equal('A', Looks(0)[current]);
        board.Ui.Wait(1);
        // Delete takes the typed letter, then finds only revealed letters before the cursor and does nothing.
        board.Ui.Press(KeyCode.Backspace);
        board.Ui.Press(KeyCode.Backspace);
        Assert.Equal((revealedOnly, next), (Letters(0), Row(0).currentCellID));
        board.TypeMissing(0);
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered);
    }

    private static List<AudioClip> AudioSystemClips(long frame) =>
        AudioSystem.OneShots.Where(s => s.Frame == frame).Select(s => s.Clip).ToList();
}

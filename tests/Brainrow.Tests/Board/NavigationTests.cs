using Brainrow.Engine;
using Brainrow.Game.Utils;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class BoardNavigationTests
{
    // Long answers, so the free letters after each row cannot finish a row by themselves.
    private static readonly string[] Long = ["ABCDEFGHIJKL", "BCDEFGHIJKLM", "CDEFGHIJKLMN", "DEFGHIJKLMNO", "EFGHIJKLMNOP"];

    [Fact]
    public void Next_and_previous_wrap_past_the_ends_and_skip_answered_rows()
    {
        using var board = With(Long);
        var controller = Controller;
        foreach (int row in new[] { 0, 2, 4 })
        {
            board.Ui.Click($"Board/RowList/Viewport/Content/Row{row}");
            board.Ui.Wait(0.5f);
            board.TypeMissing(row);
            board.Ui.Wait(1.5f);
            Assert.True(Row(row).isAnswered);
        }
        board.Ui.Click("Board/RowList/Viewport/Content/Row3");
        board.Ui.Wait(0.3f);
        var steps = new (string Button, int Row)[] { ("NextButton", 1), ("NextButton", 3), ("PreviousButton", 1), ("PreviousButton", 3) };
        foreach (var (button, row) in steps)
        {
            board.Ui.Click($"Board/QuestionCard/{button}");
            Assert.Equal(row, controller.currentRow);
            Assert.Equal($"Question about {Long[row]}?", board.Ui.TextOf("Board/QuestionCard/QuestionText"));
        }
        // Long enough for the selection looks to pass over every free cell of the row.
        board.Ui.Wait(1.5f);
        // The row left behind loses its selection looks; the current one has a highlighted cell.
        Assert.DoesNotContain('s', Looks(1));
        Assert.Contains('H', Looks(3));
    }

    [Fact]
    public void With_one_row_left_both_navigation_buttons_are_untappable()
    {
        using var board = With("ABCDEFGHIJKL", "BCDEFGHIJKLM");
        var controller = Controller;
        Assert.True(controller.nextButton!.interactable && controller.previousButton!.interactable);
        board.TypeMissing(0);
        board.Ui.Wait(1);
        Assert.False(controller.nextButton.interactable);
        Assert.False(controller.previousButton!.interactable);
        Assert.Equal(1, controller.currentRow);
    }

    [Fact]
    public void A_row_finished_by_free_letters_while_another_is_current_is_answered_quietly_and_the_board_stays()
    {
        long autoAt = -1;
        Action<int> onAuto = id => autoAt = id;
        GameEvents.OnRowAutoAnswered += onAuto;
        try
        {
            // The first row is too long for the five free letters to finish; the second is finished
            // by them, or by a reveal of what they left of it.
            using var board = Open(settle: false, "SUNFLOWER", "MOON");
            int correct = Played(Sound.correctAnswer);
            board.Ui.Wait(Settle);
            if (!Row(1).isAnswered)
            {
                board.Reveal(FreeCells(1).Select(i => Cells(1)[i]).ToArray());
                // The reveal selects the current row again: its selection looks run once more.
                board.Ui.Wait(1.5f);
            }
            Assert.Equal(1, autoAt);
            Assert.True(Row(1).isAnswered && Row(1).answerdata!.isCorrect);
            Assert.Equal(("MOON", "...."), (Letters(1), Looks(1)));
            Assert.Equal(correct, Played(Sound.correctAnswer));
            var controller = Controller;
            Assert.Equal(0, controller.currentRow);
            Assert.Equal("Question about SUNFLOWER?", board.Ui.TextOf("Board/QuestionCard/QuestionText"));
            Assert.True(controller.nextButton!.interactable);
            Assert.Equal(Expected(0, c => c, (_, _) => '_'), Letters(0));
            Assert.Equal(Expected(0, _ => 'A', (_, rank) => rank == 0 ? 'H' : 's'), Looks(0));
        }
        finally
        {
            GameEvents.OnRowAutoAnswered -= onAuto;
        }
    }

    [Theory]
    [InlineData(KeyCode.Down, 1)]
    [InlineData(KeyCode.Right, 1)]
    [InlineData(KeyCode.Tab, 1)]
    [InlineData(KeyCode.Up, 4)]
    [InlineData(KeyCode.Left, 4)]
    public void Arrow_keys_and_tab_move_between_rows_as_the_buttons_do(KeyCode key, int row)
    {
        using var board = With(Long);
        board.Ui.Press(key);
        Assert.Equal(row, Controller.currentRow);
    }

    [Fact]
    public void Selecting_a_row_scrolls_it_into_view_and_the_list_stops_at_its_ends()
    {
        using var board = With(Enumerable.Range(0, 10).Select(i => Long[i % Long.Length]).ToArray());
        var viewport = board.Ui.Require("Board/RowList/Viewport").Rect.rect;
        bool Visible(int row) => Row(row).rectTransform.rect is var r && r.Y >= viewport.Y - 0.5f && r.Bottom <= viewport.Bottom + 0.5f;
        Assert.True(Visible(0));
        Assert.False(Visible(9));
        board.Ui.Press(KeyCode.Up);
        board.Ui.Frames(1);
        Assert.Equal(9, Controller.currentRow);
        Assert.True(Visible(9));
        // Scrolled no further than the end: the last row sits at the bottom, not alone at the top.
        Assert.Equal(viewport.Bottom, Row(9).rectTransform.rect.Bottom + 8, 1);
        board.Ui.Press(KeyCode.Down);
        board.Ui.Frames(1);
        Assert.Equal(0, Controller.currentRow);
        Assert.True(Visible(0));
    }
}

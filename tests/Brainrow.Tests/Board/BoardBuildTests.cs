using Brainrow.Engine.Audio;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Hosting;
using Brainrow.Tests.Bank;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class BoardBuildTests
{
    // 36 letters: building the board reveals 5 of them, none enough to finish a row.
    internal static readonly string[] Capitals = ["Oslo", "Paris", "Lisbon", "Madrid", "Stockholm", "Vienna"];

    [Fact]
    public void A_new_board_shows_one_row_per_question_with_the_free_letters_and_the_first_question()
    {
        using var board = With(Capitals);
        var controller = Controller;
        Assert.Equal(6, controller.activeRows.Count);
        Assert.All(controller.rows.Skip(6), r => Assert.False(r.gameObject.activeSelf));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(i, Row(i)._id);
            Assert.Equal(Capitals[i].Length, Cells(i).Count);
            Assert.Same(controller.currentGame!.usersAnswer[i], Row(i).answerdata);
        }
        // Five free letters, each showing its answer's letter; every other cell is empty.
        Assert.Equal(5, Revealed());
        for (int i = 0; i < 6; i++) Assert.Equal(Expected(i, char.ToUpperInvariant, (_, _) => '_'), Letters(i));
        Assert.Equal("Question about Oslo?", board.Ui.TextOf("Board/QuestionCard/QuestionText"));
        Assert.Equal("Question 1 of 6", board.Ui.TextOf("Board/QuestionCard/Progress"));
        // The current row carries the selection looks, its first free cell highlighted; the others
        // are plain; revealed letters are green.
        Assert.Equal(Expected(0, _ => 'A', (_, rank) => rank == 0 ? 'H' : 's'), Looks(0));
        for (int i = 1; i < 6; i++) Assert.Equal(Expected(i, _ => 'A', (_, _) => '.'), Looks(i));
        Assert.True(controller.previousButton!.interactable);
        Assert.True(controller.nextButton!.interactable);
    }

    [Fact]
    public void The_free_letters_of_a_sixty_letter_board_are_revealed_at_its_sample_positions_in_order()
    {
        using var board = Open(settle: false, Enumerable.Repeat("ABCDEF", 10).ToArray());
        var cells = Controller.activeRows.SelectMany(r => r._activeCells).ToList();
        var order = new List<int>();
        for (int frame = 0; frame < 30; frame++)
        {
            order.AddRange(Enumerable.Range(0, cells.Count).Where(i => cells[i].isAnswered && !order.Contains(i)));
            board.Ui.Frames(1);
        }
        Assert.Equal([56, 41, 25, 23, 3], order);
    }

    [Theory]
    [InlineData(1, 1, new[] { 0 })]
    [InlineData(2, 2, new[] { 0, 1 })]
    [InlineData(6, 2, new[] { 0, 2 })]
    [InlineData(6, 5, new[] { 0, 2, 3, 1, 4 })]
    [InlineData(8, 8, new[] { 1, 5, 4, 0, 2, 7, 6, 3 })]
    [InlineData(10, 5, new[] { 1, 5, 9, 4, 0 })]
    [InlineData(12, 2, new[] { 2, 11 })]
    [InlineData(13, 3, new[] { 2, 5, 4 })]
    [InlineData(26, 5, new[] { 10, 7, 25, 8, 0 })]
    [InlineData(60, 5, new[] { 56, 41, 25, 23, 3 })]
    [InlineData(3, 10, new[] { 0, 2, 1 })]
    public void The_position_generator_draws_its_known_positions(int n, int m, int[] expected)
    {
        Assert.Equal(expected, GameplayController.UnlockPositions(n, m));
    }

    [Fact]
    public void A_key_press_a_row_tap_or_a_power_up_before_any_board_was_prepared_does_nothing()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        var controller = Controller;
        Assert.False(GameplayController._allowInput);
        int sounds = AudioSystem.OneShots.Count;
        controller.RegisterKeyPress(controller.keys["A"].GetComponentInChildren<Text>(includeInactive: true)!);
        controller.Powerup1();
        controller.SelectRow(0);
        Assert.Equal(sounds, AudioSystem.OneShots.Count);
        Assert.False(ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!.IsActive());
    }

    /// <summary>A game started on a working copy edited by hand after a first start, as a foreign bank would be.</summary>
    private static TestGame StartOnEditedBank(params string[] statements)
    {
        var dir = TestGame.NewDataDir();
        using (var first = TestGame.Start(dir)) first.UntilSignedIn();
        using (var bank = new SQLite.SQLiteConnection(Path.Combine(dir, BankSandbox.FileName)))
        {
            foreach (var sql in statements) bank.Execute(sql);
        }
        var game = TestGame.Start(dir);
        game.UntilSignedIn();
        var output = new StringWriter();
        Assert.True(new ScriptRunner(new HeadlessDriver(game.Host), output).Run(["play game 1 1", "wait 1"]).Passed);
        return game;
    }

    [Fact]
    public void A_bank_with_an_answer_longer_than_a_row_gives_every_row_cells_enough_that_still_fit()
    {
        const string Long = "Supercalifragilistic";
        using var game = StartOnEditedBank($"update game set answer = '{Long}' where id = (select min(id) from game where game = 1 and level = 1)");
        Assert.Equal(Long.Length, BoardGame.Cells(0).Count);
        Assert.All(Controller.rows, r => Assert.True(r._cells.Count >= Long.Length));
        Assert.True(game.LoggedContaining($"longest answer has {Long.Length} letters"));
        var row = Controller.rows[0].rectTransform.rect;
        Assert.All(BoardGame.Cells(0), c => Assert.InRange(c.rectTransform.rect.Right, row.X, row.Right));
    }

    [Fact]
    public void A_bank_of_short_answers_gets_larger_cells()
    {
        float standard;
        using (var game = BoardGame.Level("play game 1 1")) standard = BoardGame.Cells(0)[0].rectTransform.rect.Width;
        using var shortBank = StartOnEditedBank("update game set answer = 'Cat'", "update category set answer = 'Dog'");
        // Three letters at most: the cells take their largest size instead of a twelfth of the row.
        Assert.Equal(Theme.Board.CellMaxWidth, BoardGame.Cells(0)[0].rectTransform.rect.Width, 1);
        Assert.True(standard < Theme.Board.CellMaxWidth);
    }
}

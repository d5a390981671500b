using System.Text;
using Brainrow.Engine;
using Brainrow.Game.Controllers;

namespace Brainrow.Hosting;

public sealed partial class UiDriver
{
    /// <summary>An answer cell is one line: its letter in quotes ("" when empty) and its look, e.g. <c>Cell2 "A" [Answered]</c>.</summary>
    private static bool DumpCell(GameObject o, int depth, StringBuilder sb)
    {
        if (o.GetComponent<AnswerCell>() is not { } cell) return false;
        sb.Append(' ', depth * 2).Append(o.Name).Append(" \"").Append(cell.GetCharacter()).Append("\" [").Append(cell.Look).Append("]\n");
        return true;
    }

    /// <summary>" [current]" for the row the keyboard types into, " [answered]" for a finished one, and the word a solved row shows in place of its cells.</summary>
    private static string RowMarks(GameObject o)
    {
        if (o.GetComponent<AnswerRow>() is not { } row) return "";
        var marks = "";
        var board = o.GetComponentInParent<GameplayController>();
        if (board is not null && board.activeRows.IndexOf(row) == board.currentRow && board.activeRows.Count > 0) marks += " [current]";
        if (row.isAnswered) marks += " [answered]";
        if (row.ShownWord is { } word) marks += $" [shows \"{word}\"]";
        return marks;
    }

    /// <summary>
    /// Types, as a player who knows the answer would, the letters the board's current row still
    /// lacks; the script's way to finish a level without knowing the bank.
    /// </summary>
    public void AnswerCurrentRow()
    {
        var board = Scene.FindObjectsOfType<GameplayController>().FirstOrDefault(b => b.isActiveAndEnabled)
            ?? throw new DriverException("the board is not up");
        if (board.currentRow < 0 || board.currentRow >= board.activeRows.Count) throw new DriverException("the board has no current row");
        var row = board.activeRows[board.currentRow];
        if (row.isAnswered || row.question is not { } question) throw new DriverException("the current row is already answered");
        // One letter at a time, the letter of the cell the cursor is on: a free letter revealed on this
        // row meanwhile (a letter shared with the row just answered) moves the cursor past that cell.
        for (int typed = 0; typed < question.answer.Length && !row.isAnswered; typed++)
        {
            int cell = row.currentCellID;
            if (cell < 0 || cell >= question.answer.Length || row._activeCells[cell].GetCharacter().Length > 0) break;
            Type(question.answer[cell].ToString());
        }
    }

    /// <summary>Answers row after row, giving the board its time between rows, until every row is answered.</summary>
    public void AnswerAllRows()
    {
        var board = Scene.FindObjectsOfType<GameplayController>().FirstOrDefault(b => b.isActiveAndEnabled)
            ?? throw new DriverException("the board is not up");
        // Each pass answers a row or waits for the board to move on; free letters may finish rows too.
        for (int pass = 0; pass < 20 * Math.Max(1, board.activeRows.Count); pass++)
        {
            if (board.activeRows.All(r => r.isAnswered)) return;
            var row = board.currentRow >= 0 && board.currentRow < board.activeRows.Count ? board.activeRows[board.currentRow] : null;
            if (row is { isAnswered: false }) AnswerCurrentRow();
            Wait(0.5f);
        }
        throw new DriverException("the board did not take the answers");
    }
}

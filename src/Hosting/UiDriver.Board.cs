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

    /// <summary>" [current]" for the row the keyboard types into, " [answered]" for a finished one.</summary>
    private static string RowMarks(GameObject o)
    {
        if (o.GetComponent<AnswerRow>() is not { } row) return "";
        var marks = "";
        var board = o.GetComponentInParent<GameplayController>();
        if (board is not null && board.activeRows.IndexOf(row) == board.currentRow && board.activeRows.Count > 0) marks += " [current]";
        if (row.isAnswered) marks += " [answered]";
        return marks;
    }
}

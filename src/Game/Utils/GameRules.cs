namespace Brainrow.Game.Utils;

/// <summary>Limits shared by the question-bank builder and the board, so the two cannot drift apart.</summary>
public static class GameRules
{
    /// <summary>Cells in one answer row; a prepared answer longer than this cannot be shown.</summary>
    public const int AnswerCellPool = 12;

    /// <summary>Shortest prepared answer the bank accepts.</summary>
    public const int MinAnswerLength = 3;

    /// <summary>Questions a level plays; the level statements read at most this many rows.</summary>
    public const int QuestionsPerLevel = 10;
}

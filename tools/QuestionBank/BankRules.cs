using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>
/// The rules the builder can be told. Without options nothing is asked of the bank's size and a
/// fact asked twice fails; the build passes the values the bank is held to (build/QuestionBank.targets).
/// </summary>
public sealed record BankRules
{
    /// <summary>Subcategories every category of the picture table needs; 0 asks for none.</summary>
    public int MinSubcatsPerCategory { get; init; }

    /// <summary>Levels every subcategory needs; 0 asks for none.</summary>
    public int MinLevelsPerSubcat { get; init; }

    /// <summary>False: a fact asked twice is reported as a warning and the bank is still written.</summary>
    public bool RepeatedFactsFail { get; init; } = true;

    /// <summary>The bank's language: how its answers are typed and which question words its checks skip.</summary>
    public string Language { get; init; } = AnswerLetters.English;

    /// <summary>
    /// A subcategory name is shown as written on its button, in every interface language; 20
    /// characters fit its two lines, and the longest names already played ("Authors &amp; Characters")
    /// cannot be shortened without losing the players' progress, which is kept by name.
    /// </summary>
    public const int MaxSubcatNameLength = 20;
}

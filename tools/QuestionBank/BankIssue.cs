namespace Brainrow.QuestionBank;

/// <summary>One broken rule, at the source line that breaks it (line 0: the file as a whole).</summary>
public sealed record BankIssue(string File, int Line, string Reason)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Reason}" : $"{File}: {Reason}";
}

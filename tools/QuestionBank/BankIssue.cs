namespace Brainrow.QuestionBank;

/// <summary>
/// One broken rule, at the source line that breaks it (line 0: the file as a whole). A warning is
/// reported but does not stop the bank from being written.
/// </summary>
public sealed record BankIssue(string File, int Line, string Reason, bool IsWarning = false)
{
    public override string ToString()
    {
        var reason = IsWarning ? "warning: " + Reason : Reason;
        return Line > 0 ? $"{File}:{Line}: {reason}" : $"{File}: {reason}";
    }
}

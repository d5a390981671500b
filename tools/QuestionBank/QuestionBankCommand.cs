namespace Brainrow.QuestionBank;

/// <summary>The command line: <c>build &lt;contentDir&gt; &lt;outFile&gt;</c> and <c>check &lt;contentDir&gt;</c>.</summary>
public static class QuestionBankCommand
{
    public const string Usage = "usage: QuestionBank build <contentDir> <outFile> | QuestionBank check <contentDir>";

    /// <summary>0 on success, 1 when the content breaks a rule (nothing is written), 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool build = args is ["build", _, _];
        if (!build && args is not ["check", _])
        {
            error.WriteLine(Usage);
            return 2;
        }

        var issues = new List<BankIssue>();
        var content = QuestionSource.Read(args[1], issues);
        issues.AddRange(BankValidator.Validate(content));
        if (issues.Count > 0)
        {
            foreach (var issue in issues.OrderBy(i => i.File, StringComparer.Ordinal).ThenBy(i => i.Line)) error.WriteLine(issue);
            error.WriteLine($"QuestionBank: {issues.Count} problem(s) in {args[1]}; nothing written.");
            return 1;
        }

        var (gameRows, categoryRows) = BankWriter.ToRows(content);
        var summary = $"{content.Games.Count} games with {gameRows.Count} questions, {content.Categories.Count} categories with {categoryRows.Count} questions";
        if (build)
        {
            BankWriter.Write(args[2], gameRows, categoryRows);
            output.WriteLine($"QuestionBank: wrote {summary} to {args[2]}");
        }
        else
        {
            output.WriteLine($"QuestionBank: {args[1]} is valid: {summary}");
        }
        return 0;
    }
}

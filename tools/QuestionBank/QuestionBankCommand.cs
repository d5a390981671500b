using System.Globalization;

namespace Brainrow.QuestionBank;

/// <summary>The command line: <c>build &lt;contentDir&gt; &lt;outFile&gt; [options]</c> and <c>check &lt;contentDir&gt; [options]</c>.</summary>
public static class QuestionBankCommand
{
    public const string Usage = "usage: QuestionBank build <contentDir> <outFile> [options] | QuestionBank check <contentDir> [options]"
        + " | QuestionBank reports <reports.jsonl | server URL> [--content DIR]\n"
        + "options: --min-subcats N (per category), --min-levels N (per subcategory), --repeated-facts fail|warn";

    /// <summary>0 on success, 1 when the content breaks a rule (nothing is written), 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is ["reports", ..]) return ReportsCommand.Run(args[1..], output, error);
        bool build = args is ["build", _, _, ..];
        int positional = build ? 3 : 2;
        if ((!build && args is not ["check", _, ..]) || ParseRules(args[positional..]) is not { } rules)
        {
            error.WriteLine(Usage);
            return 2;
        }

        var issues = new List<BankIssue>();
        var content = QuestionSource.Read(args[1], issues);
        issues.AddRange(BankValidator.Validate(content, rules));
        foreach (var issue in issues.OrderBy(i => i.File, StringComparer.Ordinal).ThenBy(i => i.Line)) error.WriteLine(issue);
        int problems = issues.Count(i => !i.IsWarning);
        if (problems > 0)
        {
            error.WriteLine($"QuestionBank: {problems} problem(s) in {args[1]}; nothing written.");
            return 1;
        }

        var (gameRows, categoryRows) = BankWriter.ToRows(content);
        var summary = $"{content.Games.Count} games with {gameRows.Count} questions, {content.Categories.Count} categories with {categoryRows.Count} questions";
        if (issues.Count > 0) summary += $" ({issues.Count} warning(s))";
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

    /// <summary>The options after the positional arguments; null when one is unknown or its value is bad.</summary>
    private static BankRules? ParseRules(string[] options)
    {
        var rules = new BankRules();
        for (int i = 0; i < options.Length; i += 2)
        {
            if (i + 1 >= options.Length) return null;
            var value = options[i + 1];
            switch (options[i])
            {
                case "--min-subcats" when Count(value) is { } n:
                    rules = rules with { MinSubcatsPerCategory = n };
                    break;
                case "--min-levels" when Count(value) is { } n:
                    rules = rules with { MinLevelsPerSubcat = n };
                    break;
                case "--repeated-facts" when value is "fail" or "warn":
                    rules = rules with { RepeatedFactsFail = value == "fail" };
                    break;
                default:
                    return null;
            }
        }
        return rules;
    }

    private static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 1000 ? n : null;
}

using System.Globalization;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>The command line: <c>build</c> one bank, <c>build-all</c> of a content folder, <c>check</c> one, or read <c>reports</c>.</summary>
public static class QuestionBankCommand
{
    public const string Usage = "usage: QuestionBank build <contentDir> <outFile> [options] | QuestionBank check <contentDir> [options]"
        + " | QuestionBank build-all <contentDir> <assetsDir> [options] (English from contentDir, each language from contentDir/<code>)"
        + " | QuestionBank reports <reports.jsonl | server URL> [--content DIR]\n"
        + "options: --min-subcats N (per category), --min-levels N (per subcategory), --repeated-facts fail|warn,"
        + " --language CODE (the bank's language; by default the content folder's name when it is a language code, else en)";

    /// <summary>0 on success, 1 when the content breaks a rule (nothing is written), 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is ["reports", ..]) return ReportsCommand.Run(args[1..], output, error);
        if (args is ["build-all", _, _, ..]) return BuildAll(args[1], args[2], args[3..], output, error);
        bool build = args is ["build", _, _, ..];
        int positional = build ? 3 : 2;
        if ((!build && args is not ["check", _, ..]) || ParseRules(args[positional..], LanguageOf(args[1])) is not { } rules)
        {
            error.WriteLine(Usage);
            return 2;
        }
        var bank = Check(args[1], rules);
        bank.Report(output, error, build ? args[2] : null);
        return bank.Problems > 0 ? 1 : 0;
    }

    /// <summary>
    /// Every bank of a content folder: English from the folder itself into <c>levels.sqlite</c>, and each
    /// language from its sub-folder (<c>de/</c>) into <c>levels.de.sqlite</c>, checked side by side. A bank
    /// that breaks a rule is not written; the others still are.
    /// </summary>
    private static int BuildAll(string contentRoot, string assetsDir, string[] options, TextWriter output, TextWriter error)
    {
        if (ParseRules(options, AnswerLetters.English) is not { } rules || options.Contains("--language"))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var banks = new List<(string Dir, string Language, string File)> { (contentRoot, AnswerLetters.English, Path.Combine(assetsDir, QuestionBanks.FileName(AnswerLetters.English))) };
        foreach (var code in LanguageManager.Codes.Where(c => c != AnswerLetters.English).Order(StringComparer.Ordinal))
        {
            var dir = Path.Combine(contentRoot, code);
            if (Directory.Exists(dir)) banks.Add((dir, code, Path.Combine(assetsDir, QuestionBanks.FileName(code))));
        }
        var checkedBanks = new CheckedBank[banks.Count];
        Parallel.For(0, banks.Count, i => checkedBanks[i] = Check(banks[i].Dir, rules with { Language = banks[i].Language }));
        Directory.CreateDirectory(assetsDir);
        for (int i = 0; i < banks.Count; i++) checkedBanks[i].Report(output, error, banks[i].File);
        return checkedBanks.Any(b => b.Problems > 0) ? 1 : 0;
    }

    private static CheckedBank Check(string contentDir, BankRules rules)
    {
        var issues = new List<BankIssue>();
        var content = QuestionSource.Read(contentDir, issues);
        issues.AddRange(BankValidator.Validate(content, rules));
        return new CheckedBank(contentDir, content, [.. issues.OrderBy(i => i.File, StringComparer.Ordinal).ThenBy(i => i.Line)]);
    }

    private sealed record CheckedBank(string ContentDir, BankContent Content, List<BankIssue> Issues)
    {
        public int Problems => Issues.Count(i => !i.IsWarning);

        /// <summary>Prints the issues and the summary, and writes the bank to <paramref name="outFile"/> when there is one and no problem.</summary>
        public void Report(TextWriter output, TextWriter error, string? outFile)
        {
            foreach (var issue in Issues) error.WriteLine(issue);
            if (Problems > 0)
            {
                error.WriteLine($"QuestionBank: {Problems} problem(s) in {ContentDir}; nothing written.");
                return;
            }
            var (gameRows, categoryRows) = BankWriter.ToRows(Content);
            var summary = $"{Content.Games.Count} games with {gameRows.Count} questions, {Content.Categories.Count} categories with {categoryRows.Count} questions";
            if (Issues.Count > 0) summary += $" ({Issues.Count} warning(s))";
            if (outFile is null)
            {
                output.WriteLine($"QuestionBank: {ContentDir} is valid: {summary}");
                return;
            }
            BankWriter.Write(outFile, gameRows, categoryRows);
            output.WriteLine($"QuestionBank: wrote {summary} to {outFile}");
        }
    }

    /// <summary>The options after the positional arguments; null when one is unknown or its value is bad.</summary>
    private static BankRules? ParseRules(string[] options, string language)
    {
        var rules = new BankRules { Language = language };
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
                case "--language" when LanguageManager.Codes.Contains(value):
                    rules = rules with { Language = value };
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

    /// <summary>A bank of another language lives in a folder named by its code (content/de); the English one in content/ itself.</summary>
    public static string LanguageOf(string contentDir)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(contentDir));
        return LanguageManager.Codes.Contains(name, StringComparer.Ordinal) ? name : AnswerLetters.English;
    }

    private static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 1000 ? n : null;
}

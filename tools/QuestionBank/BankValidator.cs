using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>Checks every mechanical rule of the bank; the human rules (correct, unambiguous) are checked by reading.</summary>
public static partial class BankValidator
{
    /// <summary>A question must read at a glance on a phone-sized screen.</summary>
    public const int MaxQuestionLength = 110;

    public static List<BankIssue> Validate(BankContent content, BankRules? rules = null)
    {
        rules ??= new BankRules();
        var issues = new List<BankIssue>();
        var questions = new Dictionary<string, (string File, int Line)>(StringComparer.Ordinal);
        var all = new List<(string File, SourceQuestion Question)>();

        CheckGameNumbers(content.Games, issues);
        CheckLabelsRise(content.Games, issues);
        foreach (var game in content.Games)
        {
            if (string.IsNullOrWhiteSpace(game.Skill)) issues.Add(new BankIssue(game.File, HeaderLine(game.SkillLine, game.NumberLine), "the game has no skill label ('skill: …')"));
            if (string.IsNullOrWhiteSpace(game.League)) issues.Add(new BankIssue(game.File, HeaderLine(game.LeagueLine, game.NumberLine), "the game has no league label ('league: …')"));
            CheckLevels(game.File, HeaderLine(game.NumberLine, 0), game.Number is { } n ? $"game {n}" : "the game", game.Levels, rules.Language, questions, all, issues);
        }

        var subcats = new Dictionary<string, (string File, int Line)>(StringComparer.Ordinal);
        foreach (var category in content.Categories)
        {
            if (category.NameLine == 0) issues.Add(new BankIssue(category.File, 1, "the file has no 'category:' line"));
            else if (!CategoryNames.IsKnown(category.Name))
            {
                issues.Add(new BankIssue(category.File, category.NameLine,
                    $"unknown category '{category.Name}'; the picture table knows {string.Join(", ", CategoryNames.All)}"));
            }
            if (category.Subcats.Count == 0) issues.Add(new BankIssue(category.File, HeaderLine(category.NameLine, 0), "the category has no subcategory"));
            foreach (var subcat in category.Subcats)
            {
                if (string.IsNullOrWhiteSpace(subcat.Name)) issues.Add(new BankIssue(category.File, subcat.Line, "the subcategory name is empty"));
                // A quote in this name would break any statement that quotes it, so the bank rules it out.
                if (subcat.Name.Contains('\'')) issues.Add(new BankIssue(category.File, subcat.Line, $"subcategory '{subcat.Name}' contains a single quote"));
                if (subcat.Name.Length > BankRules.MaxSubcatNameLength)
                {
                    issues.Add(new BankIssue(category.File, subcat.Line,
                        $"subcategory '{subcat.Name}' has {subcat.Name.Length} characters; its button shows at most {BankRules.MaxSubcatNameLength}"));
                }
                if (subcats.TryGetValue(subcat.Name, out var first))
                {
                    issues.Add(new BankIssue(category.File, subcat.Line,
                        $"subcategory '{subcat.Name}' is already defined at {first.File}:{first.Line}; levels are selected by subcategory name, so the two would merge"));
                }
                else
                {
                    subcats[subcat.Name] = (category.File, subcat.Line);
                }
                CheckLevels(category.File, subcat.Line, $"subcategory '{subcat.Name}'", subcat.Levels, rules.Language, questions, all, issues);
            }
        }
        CheckCategorySize(content.Categories, rules, issues);
        var repeated = RepeatedFacts.Find(all, rules.RepeatedFactsFail, rules.Language).ToList();
        issues.AddRange(repeated);
        // A pair already reported as one fact asked twice needs no second report for its frame.
        var reported = repeated.Select(i => (i.File, i.Line)).ToHashSet();
        issues.AddRange(GiveAways.Find(content, rules.Language).Where(i => !(i.IsWarning && reported.Contains((i.File, i.Line)))));
        issues.AddRange(Frames.Find(all, rules.Language));

        return [.. issues.OrderBy(i => i.File, StringComparer.Ordinal).ThenBy(i => i.Line)];
    }

    /// <summary>Games are numbered 1, 2, 3 … without gaps: a player moves from game n to game n + 1.</summary>
    private static void CheckGameNumbers(IReadOnlyList<GameFile> games, List<BankIssue> issues)
    {
        if (games.Count == 0)
        {
            issues.Add(new BankIssue(QuestionSource.GamesFolder, 0, "the bank has no game file"));
            return;
        }
        var byNumber = new SortedDictionary<int, GameFile>();
        foreach (var game in games)
        {
            if (game.NumberLine == 0)
            {
                issues.Add(new BankIssue(game.File, 1, "the file has no 'game:' line"));
            }
            else if (game.Number is { } n)
            {
                if (n < 1) issues.Add(new BankIssue(game.File, game.NumberLine, $"game {n}: games are numbered from 1"));
                else if (byNumber.TryGetValue(n, out var first)) issues.Add(new BankIssue(game.File, game.NumberLine, $"game {n} is already defined at {first.File}:{first.NumberLine}"));
                else byNumber[n] = game;
            }
        }
        int expected = 1;
        foreach (var (n, game) in byNumber)
        {
            if (n > expected)
            {
                var missing = n - 1 == expected ? $"game {expected} is missing" : $"games {expected} to {n - 1} are missing";
                issues.Add(new BankIssue(game.File, game.NumberLine, $"game {n} leaves a gap: games are numbered 1, 2, 3 … and {missing}"));
            }
            expected = n + 1;
        }
    }

    private static void CheckLevels(string file, int ownerLine, string owner, List<LevelBlock> levels, string language,
        Dictionary<string, (string File, int Line)> questions, List<(string File, SourceQuestion Question)> all, List<BankIssue> issues)
    {
        if (levels.Count == 0) issues.Add(new BankIssue(file, ownerLine, $"{owner} has no levels"));
        int expected = 1;
        foreach (var level in levels)
        {
            if (level.Number is { } n && n != expected)
            {
                var reason = expected == 1
                    ? $"{owner} starts with level {n}; its levels are numbered 1, 2, 3 … in order"
                    : $"level {n} follows level {expected - 1} in {owner}; levels are numbered 1, 2, 3 … in order";
                issues.Add(new BankIssue(file, level.Line, reason));
            }
            expected = (level.Number ?? expected) + 1;

            int count = level.Questions.Count;
            if (count > GameRules.QuestionsPerLevel)
            {
                issues.Add(new BankIssue(file, level.Line,
                    $"level {level.Number} of {owner} has {count} questions; a level plays only its first {GameRules.QuestionsPerLevel}, and must have exactly {GameRules.QuestionsPerLevel}"));
            }
            else if (count < GameRules.QuestionsPerLevel)
            {
                issues.Add(new BankIssue(file, level.Line, $"level {level.Number} of {owner} has {count} questions; a level has exactly {GameRules.QuestionsPerLevel}"));
            }

            foreach (var question in level.Questions)
            {
                CheckQuestion(file, question, language, questions, issues);
                all.Add((file, question));
            }
        }
    }

    private static void CheckQuestion(string file, SourceQuestion q, string language, Dictionary<string, (string File, int Line)> seen, List<BankIssue> issues)
    {
        void Issue(string reason) => issues.Add(new BankIssue(file, q.Line, reason));

        if (q.Question.Length == 0) Issue("the question is empty");
        else if (q.Question.Length > MaxQuestionLength) Issue($"the question has {q.Question.Length} characters; at most {MaxQuestionLength}");

        // Compared as the stable key sees them, so that the key names one question.
        var key = QuestionKey.Normalise(q.Question);
        if (key.Length > 0)
        {
            if (seen.TryGetValue(key, out var first)) Issue($"duplicate question; it already appears at {first.File}:{first.Line}");
            else seen[key] = (file, q.Line);
        }

        var foreign = q.Answer.Where(c => !IsAnswerCharacter(c, language)).Distinct().ToList();
        if (foreign.Count > 0)
        {
            Issue($"answer '{q.Answer}' contains {string.Join(" ", foreign.Select(c => $"'{c}'"))}; only {AnswerAlphabet(language)}, blanks, hyphens and apostrophes are allowed");
        }
        int letters = AnswerLetters.Prepare(q.Answer, language).Length;
        if (letters == 0) Issue($"answer '{q.Answer}' is empty after preparation");
        else if (letters < GameRules.MinAnswerLength || letters > GameRules.AnswerCellPool)
        {
            Issue($"answer '{q.Answer}' has {letters} letters after preparation; an answer needs {GameRules.MinAnswerLength} to {GameRules.AnswerCellPool}");
        }
    }

    private static bool IsAnswerCharacter(char c, string language) =>
        c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or ' ' or '-' or '\'' or '\u2019' || LanguageLetters(language).Contains(c);

    /// <summary>
    /// Letters beside A–Z an answer of the language may be written with. German keeps its umlauts and ß in the
    /// stored answer (they are typed AE OE UE SS); other accents would be dropped silently, so a German answer
    /// does without them, as an English one does without any.
    /// </summary>
    private static string LanguageLetters(string language) => language switch
    {
        AnswerLetters.English => "",
        "de" => "ÄÖÜäöüß",
        _ => AccentedLetters,
    };

    private const string AccentedLetters = "ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖØÙÚÛÜÝßàáâãäåæçèéêëìíîïñòóôõöøùúûüýÿŒœ";

    private static string AnswerAlphabet(string language) => language switch
    {
        AnswerLetters.English => "letters A-Z",
        "de" => "letters A-Z, Ä Ö Ü and ß",
        _ => "Latin letters",
    };

    private static int HeaderLine(int line, int fallback) => line != 0 ? line : Math.Max(fallback, 1);
}

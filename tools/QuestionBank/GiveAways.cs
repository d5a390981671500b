using System.Text.RegularExpressions;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>A question whose overlap with its own answer gives nothing away, and why (the allow-list file).</summary>
public sealed record AllowedGiveAway(string File, int Line, string Question, string Reason);

/// <summary>
/// Finds answers a player could read off the screen: an answer printed in another question of its
/// level, an answer spelled inside its own question (across words or inside a longer word), a word
/// of a multi-word answer standing in the question, and the same answer asked from a near-identical
/// frame in a game and in a category (a warning).
/// </summary>
public static partial class GiveAways
{
    /// <summary>The allow-list, beside the games and categories folders: <c>question | reason</c> a line.</summary>
    public const string AllowListFile = "giveaways-allowed.txt";

    /// <summary>Share of the two questions' words (of all their words) from which two frames count as near-identical.</summary>
    public const double SameFrameShare = 0.35;

    // Words of a multi-word answer that say nothing about it ("The Crown", "Punch and Judy").
    private static readonly HashSet<string> linkWords = ["THE", "A", "AN", "AND", "OF", "IN", "ON", "AT", "TO", "DE", "LA", "LE", "EL", "DU", "DER", "Y"];
    private static readonly HashSet<string> germanLinkWords = [.. linkWords, "DIE", "DAS", "DEN", "DEM", "DES", "UND", "EIN", "EINE", "EINER", "IM", "AM", "VON", "VOM", "ZU", "ZUM", "ZUR", "AUF"];

    public static IEnumerable<BankIssue> Find(BankContent content, string language = AnswerLetters.English)
    {
        var issues = new List<BankIssue>();
        var allowed = (content.Allowed ?? []).ToDictionary(a => QuestionKey.Normalise(a.Question), a => a, StringComparer.Ordinal);
        var used = new HashSet<string>(StringComparer.Ordinal);
        var levels = content.Games.SelectMany(g => g.Levels.Select(l => (g.File, l)))
            .Concat(content.Categories.SelectMany(c => c.Subcats.SelectMany(s => s.Levels.Select(l => (c.File, l)))));
        foreach (var (file, level) in levels)
        {
            InOtherQuestions(file, level, language, issues);
            foreach (var q in level.Questions) InOwnQuestion(file, q, language, allowed, used, issues);
        }
        foreach (var entry in allowed.Values.Where(a => !used.Contains(QuestionKey.Normalise(a.Question))))
        {
            issues.Add(new BankIssue(entry.File, entry.Line, "this allowed give-away matches no question whose answer shows in it; remove the entry"));
        }
        issues.AddRange(SameFrame(content, language));
        return issues;
    }

    public static List<AllowedGiveAway> ParseAllowList(string file, string text, ICollection<BankIssue> issues)
    {
        var result = new List<AllowedGiveAway>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('|');
            if (parts.Length != 2 || parts[0].Trim().Length == 0)
            {
                issues.Add(new BankIssue(file, number, "malformed allow-list line: expected 'question | reason'"));
                continue;
            }
            if (parts[1].Trim().Length == 0)
            {
                issues.Add(new BankIssue(file, number, "the allowed give-away has no reason; say why the overlap gives nothing away"));
                continue;
            }
            result.Add(new AllowedGiveAway(file, number, parts[0].Trim(), parts[1].Trim()));
        }
        return result;
    }

    private static void InOtherQuestions(string file, LevelBlock level, string language, List<BankIssue> issues)
    {
        foreach (var q in level.Questions)
        {
            var answer = AnswerLetters.Prepare(q.Answer, language);
            if (answer.Length == 0) continue;
            foreach (var other in level.Questions.Where(o => o != q && Printed(answer, Words(o.Question, language))))
            {
                issues.Add(new BankIssue(file, q.Line,
                    $"answer '{q.Answer}' is printed in another question of its level, at {file}:{other.Line} (\"{other.Question}\"); reword that question or choose another answer"));
                break;
            }
        }
    }

    private static void InOwnQuestion(string file, SourceQuestion q, string language, Dictionary<string, AllowedGiveAway> allowed, HashSet<string> used, List<BankIssue> issues)
    {
        var answer = AnswerLetters.Prepare(q.Answer, language);
        if (answer.Length == 0) return;
        var words = Words(q.Question, language);
        string? reason = null;
        if (string.Concat(words).Contains(answer, StringComparison.Ordinal))
        {
            reason = $"answer '{q.Answer}' is spelled inside its own question (across words or inside a longer word)";
        }
        else if (AnswerWords(q.Answer, language) is { Count: > 1 } parts && parts.FirstOrDefault(p => !(language == "de" ? germanLinkWords : linkWords).Contains(p) && Printed(p, words)) is { } part)
        {
            reason = $"the word '{part}' of answer '{q.Answer}' stands in its own question";
        }
        if (reason is null) return;
        var key = QuestionKey.Normalise(q.Question);
        if (allowed.ContainsKey(key))
        {
            used.Add(key);
            return;
        }
        issues.Add(new BankIssue(file, q.Line, $"{reason}; reword the question, or list it in {AllowListFile} with the reason it gives nothing away"));
    }

    private static IEnumerable<BankIssue> SameFrame(BankContent content, string language)
    {
        var games = content.Games.SelectMany(g => g.Levels.SelectMany(l => l.Questions.Select(q => (g.File, q)))).ToList();
        var categories = content.Categories.SelectMany(c => c.Subcats.SelectMany(s => s.Levels.SelectMany(l => l.Questions.Select(q => (c.File, q)))))
            .ToLookup(x => AnswerLetters.Prepare(x.q.Answer, language), StringComparer.Ordinal);
        foreach (var (gameFile, g) in games)
        {
            var answer = AnswerLetters.Prepare(g.Answer, language);
            if (answer.Length == 0) continue;
            var gameWords = Words(g.Question, language).ToHashSet(StringComparer.Ordinal);
            foreach (var (categoryFile, c) in categories[answer])
            {
                var categoryWords = Words(c.Question, language).ToHashSet(StringComparer.Ordinal);
                double share = (double)gameWords.Intersect(categoryWords).Count() / gameWords.Union(categoryWords).Count();
                if (share < SameFrameShare) continue;
                yield return new BankIssue(categoryFile, c.Line,
                    $"answer '{c.Answer}' is asked from a near-identical frame in a game, at {gameFile}:{g.Line} (\"{g.Question}\"); ask it another way or choose another answer",
                    IsWarning: true);
            }
        }
    }

    /// <summary>Whether a run of the words, joined, is the answer (or its plural).</summary>
    private static bool Printed(string answer, string[] words)
    {
        for (int i = 0; i < words.Length; i++)
        {
            var run = "";
            for (int j = i; j < words.Length && run.Length < answer.Length; j++)
            {
                run += words[j];
                if (run == answer || run == answer + "S" || run == answer + "ES") return true;
            }
        }
        return false;
    }

    private static List<string> AnswerWords(string answer, string language) =>
        [.. answer.Split((char[])[' ', '-'], StringSplitOptions.RemoveEmptyEntries).Select(w => AnswerLetters.Prepare(w, language)).Where(w => w.Length > 0)];

    /// <summary>
    /// The upper-cased words of a text, a possessive "'s" and other apostrophes dropped, with their letters
    /// spelled as the language types them: "Dalí" still gives away DALI, and "Ärger" gives away AERGER.
    /// </summary>
    private static string[] Words(string text, string language) =>
        [.. Word().Matches(AnswerLetters.Spell(Possessive().Replace(text.Replace('\u2019', '\''), "").Replace("'", "", StringComparison.Ordinal), language)).Select(m => m.Value)];

    [GeneratedRegex(@"[\p{L}\p{Nd}]+")]
    private static partial Regex Word();

    [GeneratedRegex(@"'s\b", RegexOptions.IgnoreCase)]
    private static partial Regex Possessive();
}

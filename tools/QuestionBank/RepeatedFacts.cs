using System.Text.RegularExpressions;
using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>
/// Finds a fact asked twice: two questions with the same prepared answer whose shared key words
/// carry at least <see cref="Threshold"/> of the weight of the lighter question's key words and
/// at least <see cref="HeavierThreshold"/> of the heavier one's (so that a short question is not
/// taken for a long one that only starts from the same subject). Key
/// words are the words left when the question words of every quiz line ("which", "called", …) are
/// dropped, with a plural "s" taken off; each weighs ln(1 + N / n) for a word found in n of the
/// bank's N questions, so "Dutch painter" shared by many questions counts for less than "Starry Night".
/// A fact is also asked twice when it is asked the other way round: each question's answer stands
/// in the other question ("Which city is the capital of Peru? | Lima" and "Lima is the capital of
/// which country? | Peru").
/// </summary>
public static partial class RepeatedFacts
{
    public const double Threshold = 0.6;
    public const double HeavierThreshold = 0.4;

    private static readonly HashSet<string> stopWords = [.. """
        a an the of in on at to for by with from and or nor as is are was were be been being am this that these those
        which what who whom whose where when why how many much does did do done has have had having it its he his him
        she her hers they them their theirs we our you your i me my one called call name named names known
        surname word words term type kind sort also after before into onto than then most more less least very often
        usually can could would will shall should may might must there here some any each every all both either neither
        not no only over under about around between during through up out off down so such if but own same other another
        give given gives take takes make makes made say says said tell us use used uses
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)];

    // The question words of a German quiz line, lower case, compared as written.
    private static readonly HashSet<string> germanStopWords = [.. """
        der die das des dem den ein eine einer eines einem einen und oder als auch im in am an auf aus bei mit nach von vom zu zum zur
        für über unter vor hinter neben zwischen durch gegen ohne um bis seit ist sind war waren wird werden wurde wurden worden sein
        hat haben hatte hatten hier dort wie was wer wen wem wessen wo wann warum welche welcher welches welchem welchen viele
        man heißt heißen hieß nennt nennen nannte genannt name namen namens bezeichnet bezeichnung begriff wort art sich es er sie ihr
        ihre ihren ihrem seine seinen seinem seiner dieser diese dieses diesem diesen jener nicht kein keine nur sehr so noch schon
        bekannt bekannte bekannten gilt gibt geht kommt steht stand trägt trug eigentlich einst heute etwa rund fast ganz mehr meist
        meisten erste ersten zweite dritte
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)];

    public static IEnumerable<BankIssue> Find(IReadOnlyList<(string File, SourceQuestion Question)> questions, bool asErrors, string language = AnswerLetters.English) =>
        SameAnswer(questions, asErrors, language).Concat(OtherWayRound(questions, asErrors));

    private static IEnumerable<BankIssue> SameAnswer(IReadOnlyList<(string File, SourceQuestion Question)> questions, bool asErrors, string language)
    {
        var words = questions.Select(q => KeyWords(q.Question.Question, language)).ToList();
        var counts = words.SelectMany(w => w).CountBy(w => w).ToDictionary(p => p.Key, p => p.Value);
        double Weight(string word) => Math.Log(1 + (double)questions.Count / counts[word]);

        var byAnswer = Enumerable.Range(0, questions.Count)
            .GroupBy(i => AnswerLetters.Prepare(questions[i].Question.Answer, language))
            .Where(g => g.Key.Length > 0 && g.Count() > 1);
        foreach (var group in byAnswer)
        {
            var members = group.ToList();
            for (int b = 1; b < members.Count; b++)
            {
                for (int a = 0; a < b; a++)
                {
                    var (first, second) = (members[a], members[b]);
                    var shared = words[first].Intersect(words[second]).ToList();
                    double one = words[first].Sum(Weight), two = words[second].Sum(Weight), common = shared.Sum(Weight);
                    if (shared.Count == 0 || common < Threshold * Math.Min(one, two) || common < HeavierThreshold * Math.Max(one, two)) continue;

                    var (file, q) = questions[second];
                    var (otherFile, other) = questions[first];
                    yield return new BankIssue(file, q.Line,
                        $"the same fact may be asked twice: answer '{q.Answer}' and the key words {string.Join(", ", shared.Order(StringComparer.Ordinal).Select(w => $"'{w}'"))} are also at {otherFile}:{other.Line}; ask another point or choose another answer",
                        IsWarning: !asErrors);
                    break;
                }
            }
        }
    }

    private static IEnumerable<BankIssue> OtherWayRound(IReadOnlyList<(string File, SourceQuestion Question)> questions, bool asErrors)
    {
        var texts = questions.Select(q => Tokens(q.Question.Question)).ToList();
        var answers = questions.Select(q => Tokens(q.Question.Answer)).ToList();
        var byWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < texts.Count; i++)
        {
            foreach (var word in texts[i].Distinct()) (byWord.TryGetValue(word, out var list) ? list : byWord[word] = []).Add(i);
        }
        for (int first = 0; first < questions.Count; first++)
        {
            if (answers[first].Length == 0 || !byWord.TryGetValue(answers[first][0], out var candidates)) continue;
            foreach (var second in candidates.Where(c => c > first))
            {
                if (!Contains(texts[second], answers[first]) || answers[second].Length == 0 || !Contains(texts[first], answers[second])) continue;
                var (file, q) = questions[second];
                var (otherFile, other) = questions[first];
                yield return new BankIssue(file, q.Line,
                    $"the same fact may be asked the other way round: this question names '{other.Answer}', the answer at {otherFile}:{other.Line}, whose question names this answer '{q.Answer}'; ask another point or choose another answer",
                    IsWarning: !asErrors);
            }
        }
    }

    /// <summary>The lower-cased words of a text, a possessive "'s" and other apostrophes dropped.</summary>
    private static string[] Tokens(string text) =>
        [.. Token().Matches(Possessive().Replace(text.ToLowerInvariant().Replace('\u2019', '\''), "").Replace("'", "", StringComparison.Ordinal)).Select(m => m.Value)];

    private static bool Contains(string[] text, string[] phrase)
    {
        for (int i = 0; i + phrase.Length <= text.Length; i++)
        {
            if (text.AsSpan(i, phrase.Length).SequenceEqual(phrase)) return true;
        }
        return false;
    }

    [GeneratedRegex(@"[\p{L}\p{Nd}]+")]
    private static partial Regex Token();

    [GeneratedRegex(@"'s\b")]
    private static partial Regex Possessive();

    /// <summary>The lower-cased key words of a question, without question words and plural endings.</summary>
    public static HashSet<string> KeyWords(string question, string language = AnswerLetters.English)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        bool english = language == AnswerLetters.English;
        var skipped = language == "de" ? germanStopWords : stopWords;
        foreach (Match match in Word().Matches(question.ToLowerInvariant().Replace('\u2019', '\'')))
        {
            var word = match.Groups["stem"].Value;
            if (word.Length < 2 || skipped.Contains(word)) continue;
            if (english && word.Length > 3 && word.EndsWith('s') && !word.EndsWith("ss", StringComparison.Ordinal) && !word.EndsWith("us", StringComparison.Ordinal) && !word.EndsWith("is", StringComparison.Ordinal))
            {
                word = word[..^1];
            }
            else if (language == "de") word = GermanStem(word);
            result.Add(word);
        }
        return result;
    }

    /// <summary>
    /// A German word without its inflection ending, so that "schwerste" and "schwerstes", "Landtier" and
    /// "Landtiere" meet; short words keep theirs, as their endings are often part of the stem.
    /// </summary>
    private static string GermanStem(string word)
    {
        // Taken off again while one fits, so that Landtier and Landtiere come to the same stem.
        for (bool cut = true; cut;)
        {
            cut = false;
            foreach (var ending in germanEndings)
            {
                if (word.Length - ending.Length < 4 || !word.EndsWith(ending, StringComparison.Ordinal)) continue;
                word = word[..^ending.Length];
                cut = true;
                break;
            }
        }
        return word;
    }

    private static readonly string[] germanEndings = ["ern", "em", "en", "er", "es", "e", "n", "s"];

    // A word, with an apostrophe ending ("France's") left out of the stem.
    [GeneratedRegex(@"(?<stem>[\p{L}\p{Nd}]+)(?:'[\p{L}]+)?")]
    private static partial Regex Word();
}

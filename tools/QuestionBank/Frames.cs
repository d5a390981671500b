using System.Text.RegularExpressions;
using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>
/// Counts the wording frames a quiz slips into ("What is the capital of X?", "known by his surname",
/// "What name is given to …") and warns when one is used more than <see cref="MaxUses"/> times
/// across the bank, so that no frame comes to dominate again.
/// </summary>
public static partial class Frames
{
    public const int MaxUses = 36;

    public static IReadOnlyList<(string Name, Regex Pattern)> All { get; } =
    [
        ("What is the capital of X?", BareCapital()),
        ("known by his/her surname", Surname()),
        ("What name is given to … / What term names …", NameGiven()),
    ];

    /// <summary>The frames a German quiz slips into, counted the same way.</summary>
    public static IReadOnlyList<(string Name, Regex Pattern)> German { get; } =
    [
        ("Wie heißt die Hauptstadt von X?", GermanBareCapital()),
        ("mit Nachnamen", GermanSurname()),
        ("Wie nennt man … / Wie lautet der Begriff …", GermanNameGiven()),
    ];

    public static IReadOnlyList<(string Name, Regex Pattern)> Of(string language) => language == "de" ? German : All;

    public static IEnumerable<BankIssue> Find(IReadOnlyList<(string File, SourceQuestion Question)> questions, string language = AnswerLetters.English)
    {
        foreach (var (name, pattern) in Of(language))
        {
            var uses = questions.Where(q => pattern.IsMatch(q.Question.Question)).ToList();
            if (uses.Count <= MaxUses) continue;
            var (file, q) = uses[MaxUses];
            yield return new BankIssue(file, q.Line,
                $"the frame \"{name}\" is used {uses.Count} times in the bank, more than {MaxUses}; word this question another way", IsWarning: true);
        }
    }

    /// <summary>How often each frame is used, for the review records.</summary>
    public static IEnumerable<(string Name, int Uses)> Count(IReadOnlyList<(string File, SourceQuestion Question)> questions, string language = AnswerLetters.English) =>
        Of(language).Select(f => (f.Name, questions.Count(q => f.Pattern.IsMatch(q.Question.Question))));

    [GeneratedRegex(@"^(What|Which city) is the capital( city)? of [^,;]+\?$", RegexOptions.IgnoreCase)]
    private static partial Regex BareCapital();

    [GeneratedRegex(@"\bknown (by|under) (his|her|their) surname\b", RegexOptions.IgnoreCase)]
    private static partial Regex Surname();

    [GeneratedRegex(@"^(Wie heißt|Was ist|Welche Stadt ist) die Hauptstadt (von|des|der) [^,;]+\?$", RegexOptions.IgnoreCase)]
    private static partial Regex GermanBareCapital();

    [GeneratedRegex(@"\b(mit|unter (seinem|ihrem)) Nachnamen\b", RegexOptions.IgnoreCase)]
    private static partial Regex GermanSurname();

    [GeneratedRegex(@"^Wie (nennt man|bezeichnet man|lautet der (Begriff|Fachbegriff|Name))\b", RegexOptions.IgnoreCase)]
    private static partial Regex GermanNameGiven();

    [GeneratedRegex(@"^(What|Which) (name|term|word)( is)? (given to|names|describes|is used for)\b", RegexOptions.IgnoreCase)]
    private static partial Regex NameGiven();
}

using System.Text.RegularExpressions;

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

    public static IEnumerable<BankIssue> Find(IReadOnlyList<(string File, SourceQuestion Question)> questions)
    {
        foreach (var (name, pattern) in All)
        {
            var uses = questions.Where(q => pattern.IsMatch(q.Question.Question)).ToList();
            if (uses.Count <= MaxUses) continue;
            var (file, q) = uses[MaxUses];
            yield return new BankIssue(file, q.Line,
                $"the frame \"{name}\" is used {uses.Count} times in the bank, more than {MaxUses}; word this question another way", IsWarning: true);
        }
    }

    /// <summary>How often each frame is used, for the review records.</summary>
    public static IEnumerable<(string Name, int Uses)> Count(IReadOnlyList<(string File, SourceQuestion Question)> questions) =>
        All.Select(f => (f.Name, questions.Count(q => f.Pattern.IsMatch(q.Question.Question))));

    [GeneratedRegex(@"^(What|Which city) is the capital( city)? of [^,;]+\?$", RegexOptions.IgnoreCase)]
    private static partial Regex BareCapital();

    [GeneratedRegex(@"\bknown (by|under) (his|her|their) surname\b", RegexOptions.IgnoreCase)]
    private static partial Regex Surname();

    [GeneratedRegex(@"^(What|Which) (name|term|word)( is)? (given to|names|describes|is used for)\b", RegexOptions.IgnoreCase)]
    private static partial Regex NameGiven();
}

using System.Text.RegularExpressions;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Tests.Menus;

/// <summary>
/// Every view in every other language, read from its <c>dump</c> as the automation reads it: a
/// word of the English interface that the language's own tables never use is English left on the
/// screen. Words the language shares with English (Film, Level, Quiz) are in its tables and pass.
/// </summary>
public sealed partial class EnglishLeftTests
{
    /// <summary>Content rather than interface: the questions and their letters, in the bank's language.</summary>
    private static readonly HashSet<string> Content = ["QuestionText", "ReportQuestion", "ReportAnswer", "ItemQuestion", "Letter", "Cell0", "Cell1", "Cell2", "Cell3", "Cell4", "Cell5", "Cell6", "Cell7", "Cell8", "Cell9", "Cell10", "Cell11"];

    public static TheoryData<string> OtherLanguages() => new(Strings.Codes.Where(c => c != Strings.English));

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void No_screen_shows_an_english_word_the_language_does_not_use(string code)
    {
        using var game = ScreenTour.Start();
        var problems = EnglishLeft(game, code, ScreenTour.Views(game));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_text_left_in_english_in_a_table_is_found_on_its_screen()
    {
        var draft = Strings.Table("de").ToDictionary(kv => kv.Key, kv => kv.Value);
        draft["home.hint"] = Strings.Get("home.hint", Strings.English);
        using var _ = Strings.Substitute("de", draft);
        using var game = ScreenTour.Start();
        var home = ScreenTour.Views(game).Take(1);
        // The draft is the table now, so its own words cannot excuse the English ones: judge by the shipped words.
        Assert.Contains(EnglishLeft(game, "de", home, draft.Where(kv => kv.Key != "home.hint").Select(kv => kv.Value)), p => p.Contains("finish", StringComparison.Ordinal));
    }

    private static SortedSet<string> EnglishLeft(MenuGame game, string code, IEnumerable<(string Name, Action Show)> views, IEnumerable<string>? ownTexts = null)
    {
        var english = Words(Strings.Table(Strings.English).Values);
        LanguageManager.Instance.ChangeLanguage(Strings.Codes.ToList().IndexOf(code));
        var own = Words(ownTexts ?? Strings.Table(code).Values);
        // A language with a bank of its own names its subcategories and labels itself: content, not interface.
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        if (levels.bankLanguage == code) own.UnionWith(Words(levels.subCategories.Keys));
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, show) in views)
        {
            show();
            game.Ui.Frames(2);
            foreach (Match line in DumpLine().Matches(game.Ui.Dump()))
            {
                if (Content.Contains(line.Groups["name"].Value)) continue;
                var text = line.Groups["text"].Value;
                var left = Words([text]).Where(w => english.Contains(w) && !own.Contains(w)).ToList();
                if (left.Count > 0) problems.Add($"{name} [{code}] {line.Groups["name"].Value}: \"{text}\" has {string.Join(", ", left)}");
            }
        }
        return problems;
    }

    private static HashSet<string> Words(IEnumerable<string> texts) =>
        texts.SelectMany(t => WordPattern().Matches(t.Replace("\\n", " ", StringComparison.Ordinal)).Select(m => m.Value.ToLowerInvariant()))
            .Where(w => w.Length >= 3).ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex WordPattern();

    [GeneratedRegex("^ *(?<name>[^ \\n\"]+)(?: \\[[^\\]\\n]*\\])* \"(?<text>[^\\n]*)\"", RegexOptions.Multiline)]
    private static partial Regex DumpLine();
}

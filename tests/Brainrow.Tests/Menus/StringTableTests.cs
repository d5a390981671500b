using System.Text.RegularExpressions;
using Brainrow.Game.Localization;

namespace Brainrow.Tests.Menus;

public sealed partial class StringTableTests
{
    public static TheoryData<string> OtherLanguages() => new(Strings.Codes.Where(c => c != Strings.English));

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_language_has_every_key_with_a_text_and_the_same_holes(string code)
    {
        var english = Strings.Table(Strings.English);
        var table = Strings.Table(code);
        var problems = new List<string>();
        foreach (var (key, text) in english)
        {
            if (!table.TryGetValue(key, out var translated)) problems.Add($"{code}: '{key}' is missing");
            else if (string.IsNullOrWhiteSpace(translated)) problems.Add($"{code}: '{key}' is empty");
            else if (!Holes(text).SetEquals(Holes(translated))) problems.Add($"{code}: '{key}' has holes {string.Join(",", Holes(translated))}, English has {string.Join(",", Holes(text))}");
        }
        problems.AddRange(table.Keys.Except(english.Keys).Select(k => $"{code}: '{k}' is not an English key"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void English_has_no_empty_text_and_every_table_is_built_in()
    {
        Assert.All(Strings.Table(Strings.English), kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        Assert.Equal(Strings.Codes.Count, Strings.BuiltInTables().Count());
    }

    // A key written twice reads as its last text, so a correction made to the first copy never shows.
    [Fact]
    public void Every_table_names_each_key_once()
    {
        var assembly = typeof(Strings).Assembly;
        var problems = new List<string>();
        foreach (var name in Strings.BuiltInTables())
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var json = System.Text.Json.JsonDocument.Parse(stream);
            problems.AddRange(json.RootElement.EnumerateObject().GroupBy(p => p.Name).Where(g => g.Count() > 1).Select(g => $"{name}: '{g.Key}' {g.Count()} times"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // French sets high punctuation apart with a no-break space, so a line never starts with "?" or ":".
    [Fact]
    public void French_puts_a_no_break_space_before_high_punctuation()
    {
        var plain = Strings.Table("fr").Where(kv => PlainSpaceBeforePunctuation().IsMatch(kv.Value)).Select(kv => $"{kv.Key}: {kv.Value}");
        Assert.Empty(plain);
    }

    [GeneratedRegex(@" [;:!?»]|« ")]
    private static partial Regex PlainSpaceBeforePunctuation();

    [Fact]
    public void A_text_missing_from_a_table_or_with_a_hole_that_cannot_be_filled_shows_the_english_one()
    {
        using var game = Support.TestGame.Start();
        var draft = new Dictionary<string, string> { ["levels.progress"] = "{0} von {3} Leveln", ["cats.title"] = "" };
        using var _ = Strings.Substitute("de", draft);
        Game.Managers.LanguageManager.Instance.ChangeLanguage(4);
        Assert.Equal("2 of 5 levels done", Strings.Format("levels.progress", 2, 5));
        Assert.Equal("Categories", Strings.Get("cats.title"));
        Assert.Equal("Store", Strings.Get("footer.store"));
        Assert.Equal("no.such.key", Strings.Get("no.such.key"));
        Assert.True(game.LoggedContaining("levels.progress"));
    }

    private static HashSet<string> Holes(string text) => HoleRegex().Matches(text).Select(m => m.Value).ToHashSet();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex HoleRegex();
}

using Brainrow.Game.Localization;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Bank;

/// <summary>
/// A language with a bank of its own names its skills and leagues in that bank. When the game falls back
/// to the English bank (the language's file missing or damaged), the interface table translates the
/// English names: it has to give the very names the language's bank gives, game for game.
/// </summary>
public class BankNameTranslationTests
{
    public static TheoryData<string> LanguagesWithBanks() =>
        new(Directory.GetDirectories(Path.Combine(WindowSmokeTests.RepoRoot(), "content"))
            .Select(Path.GetFileName).Where(n => n is not null && Strings.Codes.Contains(n)).Select(n => n!));

    [Theory]
    [MemberData(nameof(LanguagesWithBanks))]
    public void The_table_names_each_game_as_the_languages_own_bank_does(string code)
    {
        var content = Path.Combine(WindowSmokeTests.RepoRoot(), "content");
        var differing = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(content, "games"), "game-*.txt").Order())
        {
            var own = Path.Combine(content, code, "games", Path.GetFileName(file));
            if (!File.Exists(own)) continue;
            var (english, theirs) = (Header(file), Header(own));
            foreach (var kind in new[] { "skill", "league" })
            {
                var shown = Strings.Name(kind, english[kind], code);
                if (shown != theirs[kind]) differing.Add($"{Path.GetFileName(file)} {kind}: table {shown}, bank {theirs[kind]}");
            }
        }
        Assert.Empty(differing);
    }

    private static Dictionary<string, string> Header(string file) =>
        File.ReadLines(file).Take(5).Select(l => l.Split(": ", 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim());
}

using Brainrow.Game.Utils;

namespace Brainrow.QuestionBank;

/// <summary>The rules about the bank as a whole: labels that keep rising, and the size of each category.</summary>
public static partial class BankValidator
{
    /// <summary>A skill or league label may be shared by two neighbouring games only, so the labels rise with the games.</summary>
    private static void CheckLabelsRise(IReadOnlyList<GameFile> games, List<BankIssue> issues)
    {
        var numbered = games.Where(g => g.Number is > 0).OrderBy(g => g.Number).ToList();
        foreach (var (kind, label, line) in new (string, Func<GameFile, string?>, Func<GameFile, int>)[]
        {
            ("skill", g => g.Skill, g => g.SkillLine),
            ("league", g => g.League, g => g.LeagueLine),
        })
        {
            var firstUse = new Dictionary<string, GameFile>(StringComparer.OrdinalIgnoreCase);
            foreach (var game in numbered)
            {
                var text = string.Join(' ', (label(game) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));
                if (text.Length == 0) continue;
                if (!firstUse.TryGetValue(text, out var first))
                {
                    firstUse[text] = game;
                }
                else if (game.Number - first.Number > 1)
                {
                    issues.Add(new BankIssue(game.File, line(game),
                        $"the {kind} label '{text}' is already used by game {first.Number} ({first.File}:{line(first)}); only neighbouring games may share a label, so that the labels keep rising"));
                }
            }
        }
    }

    /// <summary>The minimum subcategories per category and levels per subcategory that the build asks for.</summary>
    private static void CheckCategorySize(IReadOnlyList<CategoryFile> categories, BankRules rules, List<BankIssue> issues)
    {
        if (rules.MinLevelsPerSubcat > 0)
        {
            foreach (var category in categories)
            {
                foreach (var subcat in category.Subcats.Where(s => s.Levels.Count < rules.MinLevelsPerSubcat))
                {
                    issues.Add(new BankIssue(category.File, subcat.Line,
                        $"subcategory '{subcat.Name}' has {subcat.Levels.Count} level(s); every subcategory needs at least {rules.MinLevelsPerSubcat}"));
                }
            }
        }
        if (rules.MinSubcatsPerCategory > 0)
        {
            foreach (var name in CategoryNames.All)
            {
                var files = categories.Where(c => c.Name == name).ToList();
                int count = files.Sum(c => c.Subcats.Count);
                if (count >= rules.MinSubcatsPerCategory) continue;
                var (file, line) = files.Count > 0 ? (files[0].File, HeaderLine(files[0].NameLine, 0)) : (QuestionSource.CategoriesFolder, 0);
                issues.Add(new BankIssue(file, line,
                    $"category '{name}' has {count} subcategories; every category needs at least {rules.MinSubcatsPerCategory}"));
            }
        }
    }
}

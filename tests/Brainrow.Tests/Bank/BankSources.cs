namespace Brainrow.Tests.Bank;

/// <summary>
/// Small question sources with known line numbers. A game file: line 1 "game:", 2 "skill:",
/// 3 "league:", then each level as its "level N" line and its question lines. A category file:
/// line 1 "category:", 2 "subcat:", then the levels.
/// </summary>
public static class BankSources
{
    /// <summary>A level of <paramref name="count"/> questions, unique by <paramref name="tag"/> (at most 5 characters).</summary>
    public static string Level(int number, string tag, int count = 10) =>
        $"level {number}\n" + string.Concat(Enumerable.Range(0, count).Select(i => $"{Question(tag, number, i)} | {Answer(tag, number, i)}\n"));

    public static string Question(string tag, int level, int index) => $"Which code word is number {index} of {tag} level {level}?";

    /// <summary>A different answer for every question, so no two questions of a fixture ask one fact.</summary>
    public static string Answer(string tag, int level, int index) =>
        "Code" + string.Concat(tag.Select(c => char.IsDigit(c) ? (char)('a' + c - '0') : c)) + (char)('a' + level) + (char)('a' + index);

    public static string GameText(int number, params string[] levels) => LabelledGameText(number, "Beginner", "Bronze League", levels);

    public static string LabelledGameText(int number, string skill, string league, params string[] levels) =>
        $"game: {number}\nskill: {skill}\nleague: {league}\n" + string.Concat(levels);

    public static string CategoryText(string name, string subcat, params string[] levels) =>
        $"category: {name}\nsubcat: {subcat}\n" + string.Concat(levels);

    /// <summary>Replaces line <paramref name="line"/> (from 1) of <paramref name="text"/>.</summary>
    public static string WithLine(string text, int line, string replacement)
    {
        var lines = text.Split('\n');
        lines[line - 1] = replacement;
        return string.Join('\n', lines);
    }

    /// <summary>A valid bank: one game of two levels and one category with one subcategory.</summary>
    public static Dictionary<string, string> Valid() => new()
    {
        ["games/game-01.txt"] = GameText(1, Level(1, "g1"), Level(2, "g1")),
        ["categories/art.txt"] = CategoryText("Art", "Painters", Level(1, "art")),
    };

    public static void WriteTo(string contentDir, Dictionary<string, string> files)
    {
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(contentDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Brainrow.QuestionBank;

/// <summary>
/// Reads the question sources: <c>games/*.txt</c> and <c>categories/*.txt</c> under the content
/// folder. Lines that cannot be read are reported as issues; rules about the content are the
/// validator's.
/// </summary>
public static partial class QuestionSource
{
    public const string GamesFolder = "games";
    public const string CategoriesFolder = "categories";

    public static BankContent Read(string contentDir, ICollection<BankIssue> issues)
    {
        if (!Directory.Exists(contentDir))
        {
            issues.Add(new BankIssue(contentDir, 0, "the content folder does not exist"));
            return new BankContent([], []);
        }
        var games = SourceFiles(contentDir, GamesFolder).Select(f => ParseGame(f, File.ReadAllText(f), issues)).ToList();
        var categories = SourceFiles(contentDir, CategoriesFolder).Select(f => ParseCategory(f, File.ReadAllText(f), issues)).ToList();
        var allowList = Path.Combine(contentDir, GiveAways.AllowListFile);
        var allowed = File.Exists(allowList) ? GiveAways.ParseAllowList(allowList, File.ReadAllText(allowList), issues) : [];
        return new BankContent(games, categories, allowed);
    }

    /// <summary>The source files of one folder in ordinal file-name order, the order their rows are written in.</summary>
    public static IEnumerable<string> SourceFiles(string contentDir, string folder)
    {
        var dir = Path.Combine(contentDir, folder);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.txt").OrderBy(Path.GetFileName, StringComparer.Ordinal)
            : [];
    }

    public static GameFile ParseGame(string file, string text, ICollection<BankIssue> issues)
    {
        var game = new GameFile(file);
        LevelBlock? level = null;
        foreach (var (number, line) in Lines(text))
        {
            void Issue(string reason) => issues.Add(new BankIssue(file, number, reason));

            if (line.Contains('|'))
            {
                AddQuestion(level, number, line, Issue);
            }
            else if (TryLevel(line, number, Issue) is { } block)
            {
                if (game.NumberLine == 0) Issue("'level' line outside a game: the file's 'game:' line must come first");
                game.Levels.Add(block);
                level = block;
            }
            else if (Header().Match(line) is { Success: true } header)
            {
                var value = header.Groups["value"].Value;
                switch (header.Groups["key"].Value)
                {
                    case "game":
                        if (game.NumberLine != 0) { Issue($"second 'game:' line; the first is at line {game.NumberLine}"); break; }
                        game.NumberLine = number;
                        game.Number = ParseNumber(value, "game number", Issue);
                        break;
                    case "skill":
                        if (game.SkillLine != 0) { Issue($"second 'skill:' line; the first is at line {game.SkillLine}"); break; }
                        game.SkillLine = number;
                        game.Skill = value;
                        break;
                    case "league":
                        if (game.LeagueLine != 0) { Issue($"second 'league:' line; the first is at line {game.LeagueLine}"); break; }
                        game.LeagueLine = number;
                        game.League = value;
                        break;
                    case "category" or "subcat":
                        Issue($"'{header.Groups["key"].Value}:' belongs in a category file, not a game file");
                        break;
                    default:
                        Issue(Malformed);
                        break;
                }
            }
            else
            {
                Issue(Malformed);
            }
        }
        return game;
    }

    public static CategoryFile ParseCategory(string file, string text, ICollection<BankIssue> issues)
    {
        var category = new CategoryFile(file);
        SubcatBlock? subcat = null;
        LevelBlock? level = null;
        foreach (var (number, line) in Lines(text))
        {
            void Issue(string reason) => issues.Add(new BankIssue(file, number, reason));

            if (line.Contains('|'))
            {
                AddQuestion(level, number, line, Issue);
            }
            else if (TryLevel(line, number, Issue) is { } block)
            {
                // Questions after a stray level line are still read, so they are checked too.
                if (subcat is null) Issue("'level' line outside a subcategory: a 'subcat:' line must come first");
                else subcat.Levels.Add(block);
                level = block;
            }
            else if (Header().Match(line) is { Success: true } header)
            {
                var value = header.Groups["value"].Value;
                switch (header.Groups["key"].Value)
                {
                    case "category":
                        if (category.NameLine != 0) { Issue($"second 'category:' line; the first is at line {category.NameLine}"); break; }
                        category.NameLine = number;
                        category.Name = value;
                        break;
                    case "subcat":
                        if (category.NameLine == 0) Issue("'subcat:' line before the file's 'category:' line");
                        subcat = new SubcatBlock(number, value);
                        category.Subcats.Add(subcat);
                        level = null;
                        break;
                    case "game" or "skill" or "league":
                        Issue($"'{header.Groups["key"].Value}:' belongs in a game file, not a category file");
                        break;
                    default:
                        Issue(Malformed);
                        break;
                }
            }
            else
            {
                Issue(Malformed);
            }
        }
        return category;
    }

    private const string Malformed = "malformed line: expected 'question | answer', 'level N', a 'key: value' header or a '#' comment";

    /// <summary>Numbered, trimmed lines without blanks and comments.</summary>
    private static IEnumerable<(int Number, string Line)> Lines(string text)
    {
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            yield return (number, line);
        }
    }

    private static void AddQuestion(LevelBlock? level, int number, string line, Action<string> issue)
    {
        var parts = line.Split('|');
        if (parts.Length != 2)
        {
            issue("malformed question line: expected exactly one ' | ' between the question and the answer");
            return;
        }
        if (level is null)
        {
            issue("question outside a level: a 'level N' line must come first");
            return;
        }
        level.Questions.Add(new SourceQuestion(number, parts[0].Trim(), parts[1].Trim()));
    }

    private static LevelBlock? TryLevel(string line, int number, Action<string> issue)
    {
        var match = LevelLine().Match(line);
        return match.Success ? new LevelBlock(number, ParseNumber(match.Groups["n"].Value, "level number", issue)) : null;
    }

    private static int? ParseNumber(string text, string what, Action<string> issue)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return value;
        issue(text.Length == 0 ? $"the {what} is missing" : $"the {what} '{text}' is not a whole number");
        return null;
    }

    [GeneratedRegex(@"^(?<key>[a-z]+)\s*:\s*(?<value>.*)$")]
    private static partial Regex Header();

    [GeneratedRegex(@"^level\b\s*(?<n>.*)$")]
    private static partial Regex LevelLine();
}

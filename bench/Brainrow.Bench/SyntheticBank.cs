using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.QuestionBank;

namespace Brainrow.Bench;

/// <summary>
/// A bank of the size the content is growing to, written with the builder's writer: 24 games of
/// 5 levels and 15 categories of 4 subcategories of 3 levels, 3,000 questions of today's lengths.
/// </summary>
internal static class SyntheticBank
{
    public const int Games = 24;
    public const int GameLevels = 5;
    public const int SubcatsPerCategory = 4;
    public const int SubcatLevels = 3;

    /// <summary>Writes the bank as <c>levels.sqlite</c> into <paramref name="folder"/> and returns the folder.</summary>
    public static string WriteTo(string folder)
    {
        var game = new List<QuestionData>();
        for (int g = 1; g <= Games; g++)
        {
            for (int level = 1; level <= GameLevels; level++)
            {
                for (int i = 0; i < GameRules.QuestionsPerLevel; i++)
                {
                    game.Add(new QuestionData
                    {
                        id = game.Count + 1,
                        question = Question(game.Count),
                        answer = Answer(game.Count),
                        game = g,
                        level = level,
                        skill = $"Skill {g}",
                        league = $"League {(g + 1) / 2}",
                    });
                }
            }
        }
        var category = new List<QuestionData>();
        foreach (var name in CategoryNames.All)
        {
            for (int s = 1; s <= SubcatsPerCategory; s++)
            {
                for (int level = 1; level <= SubcatLevels; level++)
                {
                    for (int i = 0; i < GameRules.QuestionsPerLevel; i++)
                    {
                        category.Add(new QuestionData
                        {
                            id = category.Count + 1,
                            category = name,
                            subcat = SubcatName(name, s),
                            question = Question(10_000 + category.Count),
                            answer = Answer(10_000 + category.Count),
                            level = level,
                        });
                    }
                }
            }
        }
        BankWriter.Write(Path.Combine(folder, "levels.sqlite"), game, category);
        return folder;
    }

    public static string SubcatName(string category, int s) => $"{category[..Math.Min(12, category.Length)]} {s}";

    private static string Question(int n) => $"Which word of the synthetic bank, made for measuring, has the serial number {n}?";

    private static string Answer(int n) => "Answer" + string.Concat(n.ToString("D5").Select(c => (char)('a' + c - '0')));
}

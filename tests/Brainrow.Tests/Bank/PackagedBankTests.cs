using Brainrow.Game.Utils;

namespace Brainrow.Tests.Bank;

/// <summary>The bank the build put beside the test binaries, read the way the game reads it.</summary>
public sealed class PackagedBankTests : IDisposable
{
    private readonly BankSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void BuiltBankPlaysAsTheGameExpects()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", BankSandbox.FileName), sandbox.PackagedPath);
        var service = sandbox.Start();

        var games = service.GetGames().Select(r => r.game).ToList();
        Assert.Equal(Enumerable.Range(1, games.Count), games.Order());
        foreach (var game in games)
        {
            var labels = service.GetUserSkill(game).Select(r => (r.skill, r.league)).Distinct();
            Assert.False(string.IsNullOrEmpty(Assert.Single(labels).skill));
            foreach (var level in service.GetLevels(game).Select(r => r.level))
            {
                AssertPlayable(service.GetGameLevelQuestions(game, level).Select(r => r.answer!).ToList());
            }
        }

        var subcats = service.GetSubCategory();
        Assert.NotEmpty(subcats);
        foreach (var row in subcats)
        {
            Assert.True(CategoryNames.IsKnown(row.category), row.category);
            foreach (var level in service.GetLevels(row.subcat!).Select(r => r.level))
            {
                AssertPlayable(service.GetCategoryLevelQuestions(row.subcat!, level).Select(r => r.answer!).ToList());
            }
        }
        Assert.Equal((0, 0), (service.GetTotalQuestionAnsweredForGameLevels(), service.GetTotalQuestionAnsweredForCatLevels()));
    }

    private static void AssertPlayable(List<string> answers)
    {
        Assert.Equal(GameRules.QuestionsPerLevel, answers.Count);
        Assert.All(answers, a => Assert.InRange(Extensions.PrepareAnswer(a).Length, GameRules.MinAnswerLength, GameRules.AnswerCellPool));
    }
}

using Brainrow.Game.SQL;

namespace Brainrow.Tests.Bank;

/// <summary>The reads and changes of the question database, on a fixture bank that breaks the builder's rules on purpose.</summary>
public sealed class DataServiceQueryTests : IDisposable
{
    private readonly BankSandbox sandbox = new();
    private readonly DataService service;

    public DataServiceQueryTests()
    {
        sandbox.WritePackaged();
        service = sandbox.Start();
    }

    public void Dispose() => sandbox.Dispose();

    [Theory]
    [InlineData(1, 1, 1, 10)]   // 14 rows: the first 10 only
    [InlineData(1, 2, 15, 3)]   // 3 rows: all of them
    [InlineData(2, 1, 18, 2)]
    [InlineData(1, 9, 0, 0)]    // no such level
    [InlineData(7, 1, 0, 0)]    // no such game
    public void GameLevelQuestionsAreTheLevelsFirstRows(int game, int level, int firstId, int count)
    {
        var rows = service.GetGameLevelQuestions(game, level);

        Assert.Equal(Enumerable.Range(firstId, count), rows.Select(r => r.id));
        Assert.All(rows, r => Assert.Equal((game, level), (r.game, r.level)));
        Assert.All(rows, r => Assert.NotNull(r.skill));
    }

    [Theory]
    [InlineData("Rivers", 1, 10)]   // 12 rows: the first 10 only
    [InlineData("Capitals", 1, 3)]
    [InlineData("Capitals", 2, 1)]
    [InlineData(BankSandbox.Fixture.QuotedSubcat, 1, 2)]
    [InlineData("Nowhere", 1, 0)]
    [InlineData("x' or '1'='1", 1, 0)]
    public void CategoryLevelQuestionsSelectByTheNameAsGiven(string subcat, int level, int count)
    {
        var rows = service.GetCategoryLevelQuestions(subcat, level);

        Assert.Equal(count, rows.Count);
        Assert.Equal(rows.OrderBy(r => r.id).Select(r => r.id), rows.Select(r => r.id));
        Assert.All(rows, r => Assert.Equal((subcat, level), (r.subcat, r.level)));
    }

    [Theory]
    [InlineData("Capitals", new[] { 1, 2 })]
    [InlineData(BankSandbox.Fixture.QuotedSubcat, new[] { 1 })]
    [InlineData("x' or '1'='1", new int[0])]
    public void SubcategoryLevelsAndTheirCount(string subcat, int[] levels)
    {
        var rows = service.GetLevels(subcat);

        Assert.Equal(levels, rows.Select(r => r.level).Order());
        Assert.Equal(levels.Length, service.GetSubCatLevelCount(subcat));
        // Only the selected column is filled; the rest keep their defaults.
        Assert.All(rows, r => Assert.Equal((0, null, null), (r.id, r.subcat, r.question)));
    }

    [Fact]
    public void GameLevelsAndGamesAreDistinct()
    {
        Assert.Equal([1, 2], service.GetLevels(1).Select(r => r.level).Order());
        Assert.Empty(service.GetLevels(7));
        Assert.Equal([1, 2], service.GetGames().Select(r => r.game).Order());
    }

    [Fact]
    public void SubcategoriesAreDistinctPairsSoOneUnderTwoCategoriesComesTwice()
    {
        var pairs = service.GetSubCategory().Select(r => (r.subcat, r.category)).ToList();

        Assert.Equal(4, pairs.Count);
        Assert.Equal(
            [("Capitals", "Geography"), ("Capitals", "History"), ("Rivers", "Geography"), (BankSandbox.Fixture.QuotedSubcat, "Music")],
            pairs.OrderBy(p => p.subcat, StringComparer.Ordinal).ThenBy(p => p.category, StringComparer.Ordinal));
        Assert.Equal(["Geography", "History", "Music"], service.GetCategory().Select(r => r.category).Order());
    }

    [Fact]
    public void MarkingCountsEachRowOnceInItsOwnTableUntilReset()
    {
        Assert.Equal((0, 0), (service.GetTotalQuestionAnsweredForGameLevels(), service.GetTotalQuestionAnsweredForCatLevels()));

        service.SetQuestionAnswerdGameLevel(3);
        service.SetQuestionAnswerdGameLevel(3);
        service.SetQuestionAnswerdCatLevel(5);
        service.CommitDB();

        Assert.Equal((1, 1), (service.GetTotalQuestionAnsweredForGameLevels(), service.GetTotalQuestionAnsweredForCatLevels()));
        Assert.Equal([3], service.GetAllQuestions(1).Where(r => r.used == 1).Select(r => r.id));
        Assert.Equal(1, service.GetUserSkill(1).Single(r => r.id == 3).used);

        service.ResetDB();

        Assert.Equal((0, 0), (service.GetTotalQuestionAnsweredForGameLevels(), service.GetTotalQuestionAnsweredForCatLevels()));
    }

    [Fact]
    public void UserSkillRowsCarryTheGamesLabels()
    {
        var first = service.GetUserSkill(2)[0];

        Assert.Equal(("Expert", "Expert League", 2), (first.skill, first.league, first.game));
        Assert.Empty(service.GetUserSkill(9));
    }
}

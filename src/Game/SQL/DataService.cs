using Brainrow.Game.Managers;

namespace Brainrow.Game.SQL;

public sealed class DataService
{
    public DataService(string DatabaseName, string password = "") { }
    public IEnumerable<QuestionData> GetSubCategory() => [];
    public IEnumerable<QuestionData> GetGames() => [new QuestionData { game = 1 }];
    public IEnumerable<QuestionData> GetLevels(int gameId) => [];
    public IEnumerable<QuestionData> GetLevels(string subCat) => [];
    public List<QuestionData> GetGameLevelQuestions(int gameId, int levelId) => [];
    public List<QuestionData> GetCategoryLevelQuestions(string subCat, int levelId) => [];
    public IEnumerable<QuestionData> GetAllQuestions(int gameId) => [];
    public IEnumerable<QuestionData> GetUserSkill(int game) => [new QuestionData { game = game, skill = "Beginner", league = "Bronze League" }];
    public int GetTotalQuestionAnsweredForGameLevels() => 0;
    public int GetTotalQuestionAnsweredForCatLevels() => 0;
    public void SetQuestionAnswerdGameLevel(int queId) { }
    public void SetQuestionAnswerdCatLevel(int queId) { }
    public void CommitDB() { }
}

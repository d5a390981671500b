using Brainrow.Game.Managers;

namespace Brainrow.Game.SQL;

public partial class DataService
{
    /// <summary>Every question of the numbered games, for the daily draw; <c>select *</c> so a file without stored keys works too.</summary>
    public List<QuestionData> GetAllGameQuestions() => Db.Query<QuestionData>("select * from game");

    /// <summary>Every question of the categories, for the daily draw.</summary>
    public List<QuestionData> GetAllCategoryQuestions() => Db.Query<QuestionData>("select * from category");

    /// <summary>The fingerprint of the bank in use, or "" when the file carries none.</summary>
    public string BankFingerprint() => BankInfo.Read(_connection)?.Version ?? "";
}

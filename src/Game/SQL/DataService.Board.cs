using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.SQL;

public partial class DataService
{
    /// <summary>Letters in the longest prepared answer of both tables: the cells a row must hold.</summary>
    public int GetLongestAnswerLength()
    {
        var rows = Db.Query<QuestionData>("select answer from game union all select answer from category");
        int longest = 0;
        foreach (var row in rows) longest = Math.Max(longest, AnswerLetters.Prepare(row.answer ?? "", Language).Length);
        return longest;
    }
}

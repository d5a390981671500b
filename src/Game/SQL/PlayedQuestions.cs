using Brainrow.Game.Utils;

namespace Brainrow.Game.SQL;

/// <summary>A question row as the update reads it; <c>select *</c> fills what the file has, so older files work too.</summary>
internal sealed class KeyedRow
{
    public int id { get; set; }
    public string? qkey { get; set; }
    public string? question { get; set; }
    public string? answer { get; set; }
    public int used { get; set; }
    public int game { get; set; }
    public string? subcat { get; set; }
    public int level { get; set; }

    /// <summary>The stored key, or the one its text gives when the file predates stored keys.</summary>
    public string Key => string.IsNullOrEmpty(qkey) ? QuestionKey.Of(question) : qkey;

    /// <summary>The level the row belongs to: game and level, or subcategory and level.</summary>
    public (int Game, string? Subcat, int Level) Place => (game, subcat, level);

    /// <summary>The bank's language, which says how the answer becomes cells; not a column.</summary>
    [SQLite.Ignore]
    public string language { get; set; } = AnswerLetters.English;

    public string PreparedAnswer => AnswerLetters.Prepare(answer ?? "", language);
}

/// <summary>
/// Which rows of a new bank a player has played, from the rows of the working copy made from an
/// older one. A question is the same question when its key is the same; a question reworded in
/// place (same level, same answer) is the same too. A level the player finished stays finished,
/// even when a question of it was replaced: finished levels cannot be played again, so a game
/// with an unplayed row in one of them could never be completed.
/// </summary>
internal static class PlayedQuestions
{
    public static HashSet<int> InNewBank(IReadOnlyList<KeyedRow> oldRows, IReadOnlyList<KeyedRow> newRows)
    {
        var newByKey = new Dictionary<string, KeyedRow>(StringComparer.Ordinal);
        foreach (var row in newRows) newByKey.TryAdd(row.Key, row);

        var matched = new Dictionary<KeyedRow, KeyedRow>();
        var taken = new HashSet<KeyedRow>();
        foreach (var old in oldRows)
        {
            if (newByKey.TryGetValue(old.Key, out var row) && taken.Add(row)) matched[old] = row;
        }

        var openByPlace = newRows.Where(r => !taken.Contains(r)).GroupBy(r => (r.Place, r.PreparedAnswer)).ToDictionary(g => g.Key, g => new Queue<KeyedRow>(g));
        foreach (var old in oldRows.Where(r => !matched.ContainsKey(r)))
        {
            if (openByPlace.TryGetValue((old.Place, old.PreparedAnswer), out var rows) && rows.Count > 0) matched[old] = rows.Dequeue();
        }

        var played = matched.Where(m => m.Key.used == 1).Select(m => m.Value.id).ToHashSet();
        var finished = oldRows.GroupBy(r => r.Place).Where(g => g.All(r => r.used == 1)).Select(g => g.Key).ToHashSet();
        foreach (var row in newRows)
        {
            if (finished.Contains(row.Place)) played.Add(row.id);
        }
        return played;
    }
}

using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Daily;

/// <summary>
/// The ten questions of a date's daily challenge. The draw depends on the UTC date and the bank
/// alone: the questions are put in a fixed order (difficulty, then stable key, compared ordinally),
/// split into ten slices from easy to hard, and one question is taken from each slice by
/// <see cref="SplitMix64"/> seeded with the date, skipping a topic the day already has while the
/// slice holds another. Two machines with the same bank get the same ten, offline as online.
/// </summary>
public static class DailyDraw
{
    /// <summary>One question of the bank as the draw sees it.</summary>
    public sealed record Candidate(QuestionData Row, string Key, double Difficulty, string Topic);

    /// <summary>The seed of a date: its day number (days since 1 January of year 1), so each date has its own.</summary>
    public static ulong Seed(DateOnly date) => (ulong)date.DayNumber;

    public static List<Candidate> Draw(DateOnly date, IReadOnlyCollection<Candidate> bank)
    {
        var ordered = bank.OrderBy(c => c.Difficulty).ThenBy(c => c.Key, StringComparer.Ordinal).ToList();
        int count = Math.Min(GameRules.QuestionsPerLevel, ordered.Count);
        var rng = new SplitMix64(Seed(date));
        var topics = new HashSet<string>(StringComparer.Ordinal);
        var picked = new List<Candidate>(count);
        for (int slice = 0; slice < count; slice++)
        {
            int from = (int)((long)ordered.Count * slice / count);
            int to = (int)((long)ordered.Count * (slice + 1) / count);
            int length = to - from;
            int start = rng.Next(length);
            var choice = ordered[from + start];
            for (int step = 0; step < length; step++)
            {
                var candidate = ordered[from + (start + step) % length];
                if (topics.Contains(candidate.Topic)) continue;
                choice = candidate;
                break;
            }
            topics.Add(choice.Topic);
            picked.Add(choice);
        }
        return picked;
    }

    /// <summary>
    /// The bank as candidates: a game's question is as hard as its game is far along the games, a
    /// category's as its level is far along its subcategory; the topic is the game or the category.
    /// </summary>
    public static List<Candidate> Candidates(IReadOnlyList<QuestionData> gameRows, IReadOnlyList<QuestionData> categoryRows)
    {
        var result = new List<Candidate>(gameRows.Count + categoryRows.Count);
        var games = gameRows.Select(r => r.game).Distinct().Order().ToList();
        foreach (var row in gameRows)
        {
            double place = games.Count <= 1 ? 0 : (double)games.IndexOf(row.game) / games.Count;
            result.Add(new Candidate(row, KeyOf(row), place, "game " + row.game));
        }
        var levels = categoryRows.GroupBy(r => r.subcat ?? "", StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(r => r.level).Distinct().Order().ToList(), StringComparer.Ordinal);
        foreach (var row in categoryRows)
        {
            var own = levels[row.subcat ?? ""];
            double place = own.Count <= 1 ? 0 : (double)own.IndexOf(row.level) / own.Count;
            result.Add(new Candidate(row, KeyOf(row), place, "category " + row.category));
        }
        return result;
    }

    private static string KeyOf(QuestionData row) => string.IsNullOrEmpty(row.qkey) ? QuestionKey.Of(row.question) : row.qkey;
}

/// <summary>
/// SplitMix64 (Steele, Lea and Flood, 2014): a fixed, published generator, so a seed gives the same
/// numbers on every runtime, unlike <see cref="System.Random"/>, whose algorithm is not specified.
/// </summary>
public sealed class SplitMix64(ulong seed)
{
    private ulong state = seed;

    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, n): the high word of the 128-bit product (Lemire's multiply-shift).</summary>
    public int Next(int n)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "The range must hold a number.");
        return (int)Math.BigMul(NextUInt64(), (ulong)n, out _);
    }
}

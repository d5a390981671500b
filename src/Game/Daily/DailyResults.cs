using System.Globalization;
using System.Text.Json.Serialization;

namespace Brainrow.Game.Daily;

/// <summary>
/// The daily challenges a player finished, as the UTC dates ("yyyy-MM-dd", sorted) of the first
/// finish of each. Streaks are worked out from the dates and never stored, so a clock that was
/// wrong for a while leaves nothing wrong behind once it is right again:
/// <list type="bullet">
/// <item>A date pays its reward once, on its first finish; a clock moved back to a date played
/// already pays nothing.</item>
/// <item>The current streak is the run of consecutive played dates that ends today or yesterday,
/// counting no date after today. A date played while the clock was set forward stays in the
/// calendar and joins the run when the clock reaches it; until then the dates before it are still
/// counted, so a clock moved forward and back breaks no streak.</item>
/// <item>A day with no finish ends the streak once the clock has passed it.</item>
/// </list>
/// </summary>
[Serializable]
public sealed class DailyResults
{
    [JsonPropertyOrder(0)] public List<string> days = new();

    /// <summary>Ten years of dates; older ones leave the record (the best streak is worked out from what is kept).</summary>
    public const int DaysKept = 3660;

    public const string DateFormat = "yyyy-MM-dd";

    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The dates as dates; a text that is no date (a hand-edited record) is kept in the record but not counted.</summary>
    public SortedSet<DateOnly> Dates()
    {
        var set = new SortedSet<DateOnly>();
        foreach (var d in days)
        {
            if (DateOnly.TryParseExact(d, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) set.Add(date);
        }
        return set;
    }

    public bool Played(DateOnly date) => Dates().Contains(date);

    /// <summary>Notes the first finish of a date; false when the date was played already.</summary>
    public bool Add(DateOnly date)
    {
        if (Played(date)) return false;
        days.Add(Text(date));
        days.Sort(StringComparer.Ordinal);
        if (days.Count > DaysKept) days.RemoveRange(0, days.Count - DaysKept);
        return true;
    }

    /// <summary>The run of played dates ending today, or yesterday while today is still open.</summary>
    public int CurrentStreak(DateOnly today)
    {
        var dates = Dates();
        var end = dates.Contains(today) ? today : today.AddDays(-1);
        return RunEndingAt(dates, end);
    }

    /// <summary>The longest run of consecutive played dates.</summary>
    public int BestStreak()
    {
        int best = 0, run = 0;
        DateOnly? previous = null;
        foreach (var d in Dates())
        {
            run = previous is { } p && p.AddDays(1) == d ? run + 1 : 1;
            best = Math.Max(best, run);
            previous = d;
        }
        return best;
    }

    private static int RunEndingAt(SortedSet<DateOnly> dates, DateOnly end)
    {
        int run = 0;
        while (dates.Contains(end))
        {
            run++;
            end = end.AddDays(-1);
        }
        return run;
    }
}

using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Daily;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The statistics screen's daily section: the current and best streak and a month calendar of the days played.</summary>
public sealed class DailyStats : Behaviour
{
    public Text? currentText;
    public Text? bestText;
    public Text? monthText;
    /// <summary>42 day cells, six weeks from Monday; each has a "Day" label and a "Played" mark.</summary>
    public GameObject[] cells = [];
    public Text[] weekdays = [];

    /// <summary>The first day of the month shown; the arrows move it.</summary>
    public DateOnly month;

    protected override void OnEnable()
    {
        var today = DailyChallenge.Today;
        month = new DateOnly(today.Year, today.Month, 1);
        Fill();
    }

    // A clock at either end of the calendar has no month beyond it to show.
    public void PreviousMonth()
    {
        if (month > DateOnly.MinValue) month = month.AddMonths(-1);
        Fill();
    }

    public void NextMonth()
    {
        if (month < new DateOnly(9999, 12, 1)) month = month.AddMonths(1);
        Fill();
    }

    public void Fill()
    {
        var results = DailyChallenge.Results ?? new DailyResults();
        var today = DailyChallenge.Today;
        int current = results.CurrentStreak(today), best = results.BestStreak();
        if (currentText is not null) LocalizedText.Show(currentText, () => Strings.Number(current));
        if (bestText is not null) LocalizedText.Show(bestText, () => Strings.Number(best));
        var shown = month;
        if (monthText is not null) LocalizedText.Show(monthText, () => Strings.MonthYear(shown));
        for (int i = 0; i < weekdays.Length; i++)
        {
            int day = i + 1;
            LocalizedText.Show(weekdays[i], () => Strings.WeekdayShort(day));
        }
        var played = results.Dates();
        // Monday first: DayOfWeek counts Sunday as 0.
        int lead = ((int)month.DayOfWeek + 6) % 7;
        int days = DateTime.DaysInMonth(month.Year, month.Month);
        for (int i = 0; i < cells.Length; i++)
        {
            int day = i - lead + 1;
            var cell = cells[i];
            bool inMonth = day >= 1 && day <= days;
            cell.SetActive(inMonth);
            if (!inMonth) continue;
            var date = new DateOnly(month.Year, month.Month, day);
            cell.Find("Day")!.GetComponent<Text>()!.text = day.ToString(CultureInfo.InvariantCulture);
            cell.Find("Played")!.SetActive(played.Contains(date));
            cell.Find("Today")!.SetActive(date == today);
        }
    }
}

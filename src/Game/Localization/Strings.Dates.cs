namespace Brainrow.Game.Localization;

/// <summary>Dates with the month named in the player's language (the build carries no culture data).</summary>
public static partial class Strings
{
    /// <summary>"25 December 2026" as the language writes it.</summary>
    public static string Date(DateOnly date) =>
        Format("date.long", date.Day.ToString(System.Globalization.CultureInfo.InvariantCulture), MonthName(date.Month), date.Year.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>"December 2026" as the language writes it.</summary>
    public static string MonthYear(DateOnly date) =>
        Format("date.month_year", MonthName(date.Month), date.Year.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string MonthName(int month) => Get($"date.month{month}");

    /// <summary>The short name of a weekday, Monday first (1) to Sunday (7).</summary>
    public static string WeekdayShort(int isoDay) => Get($"date.weekday{isoDay}");
}

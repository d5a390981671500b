using System.Globalization;
using System.Text;

namespace Brainrow.Game.Localization;

/// <summary>
/// Counts, numbers and prices as each of the eight languages writes them. The build runs with
/// invariant globalization (no culture data shipped), and eight small rule sets are all the game needs.
/// </summary>
public static partial class Strings
{
    /// <summary>The space French puts between groups of digits.</summary>
    public const char NarrowNoBreakSpace = '\u202F';

    public const char NoBreakSpace = '\u00A0';

    /// <summary>Whether the language writes the count with its singular form: French for 0 and 1, the others for 1 alone.</summary>
    public static bool IsSingular(string code, long count) => code == "fr" ? count is 0 or 1 : count == 1;

    /// <summary>A whole number in the stored language's format.</summary>
    public static string Number(long value) => Number(value, CurrentCode);

    public static string Number(long value, string code)
    {
        var digits = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        // Spanish leaves four-digit numbers whole (1000, 12.000).
        bool group = code == "es" ? digits.Length > 4 : digits.Length > 3;
        var text = group ? Group(digits, GroupSeparator(code)) : digits;
        return value < 0 ? "-" + text : text;
    }

    /// <summary>
    /// A price with its currency as the player's language writes it ("$0.99", "0,99 €", "€ 0,99",
    /// "7,99 kr."). A currency has its local sign only in its own country's language; elsewhere, and
    /// for a currency without a sign here, its ISO code.
    /// </summary>
    public static string Price(decimal amount, string currency) => Price(amount, currency, CurrentCode);

    public static string Price(decimal amount, string currency, string code)
    {
        var fixedPoint = Math.Abs(amount).ToString("0.00", CultureInfo.InvariantCulture);
        int dot = fixedPoint.IndexOf('.');
        var whole = long.Parse(fixedPoint.AsSpan(0, dot), CultureInfo.InvariantCulture);
        var number = Number(whole, code) + DecimalSeparator(code) + fixedPoint[(dot + 1)..];
        if (amount < 0) number = "-" + number;
        var sign = CurrencySign(currency.ToUpperInvariant(), code);
        bool isCode = sign.All(char.IsAsciiLetterUpper);
        return code switch
        {
            "en" => isCode ? sign + NoBreakSpace + number : sign + number,
            "nl" => sign + NoBreakSpace + number,
            _ => number + NoBreakSpace + sign,
        };
    }

    private static string CurrencySign(string currency, string code) => (currency, code) switch
    {
        ("USD", _) => "$",
        ("EUR", _) => "€",
        ("GBP", _) => "£",
        ("DKK", "da") => "kr.",
        ("NOK", "no") => "kr",
        _ => currency,
    };

    private static char GroupSeparator(string code) => code switch
    {
        "en" => ',',
        "fr" => NarrowNoBreakSpace,
        "no" => NoBreakSpace,
        _ => '.',
    };

    private static char DecimalSeparator(string code) => code == "en" ? '.' : ',';

    private static string Group(string digits, char separator)
    {
        var text = new StringBuilder(digits.Length + digits.Length / 3);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) text.Append(separator);
            text.Append(digits[i]);
        }
        return text.ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Brainrow.Game.Utils;

/// <summary>
/// The letters a bank's answers are typed with, the way that language's crosswords write them:
/// German types Ä Ö Ü ß as AE OE UE SS; French, Dutch and Italian drop accents; Spanish keeps Ñ
/// and Danish and Norwegian keep Æ Ø Å as letters of their own. English keeps only A–Z, as its
/// bank has always been played.
/// </summary>
public static class AnswerLetters
{
    /// <summary>The letters a language's answers may hold beside A–Z, each one cell and one key.</summary>
    public static string ExtraLetters(string language) => language switch
    {
        "es" => "Ñ",
        "da" or "no" => "ÆØÅ",
        _ => "",
    };

    /// <summary>
    /// The answer as its row's cells, upper case: blanks, hyphens, apostrophes and anything else that
    /// is not a letter are dropped, and each letter is written the language's crossword way.
    /// </summary>
    public static string Prepare(string answer, string language)
    {
        if (language is "en" or "") return Extensions.PrepareAnswer(answer).ToUpperInvariant();
        var cells = new StringBuilder(answer.Length + 4);
        string extra = ExtraLetters(language);
        foreach (char raw in answer)
        {
            char c = char.ToUpperInvariant(raw);
            if (c is >= 'A' and <= 'Z' || extra.Contains(c)) cells.Append(c);
            else if (Spelled(c, language) is { } spelled) cells.Append(spelled);
        }
        return cells.ToString();
    }

    /// <summary>True when a letter of an answer has a place on the language's keyboard, itself or spelled out.</summary>
    public static bool IsTypeable(char letter, string language) =>
        !char.IsLetter(letter) || Prepare(letter.ToString(), language).Length > 0;

    private static string? Spelled(char c, string language)
    {
        switch (c)
        {
            case 'Ä' when language == "de": return "AE";
            case 'Ö' when language == "de": return "OE";
            case 'Ü' when language == "de": return "UE";
            case 'ß' or 'ẞ': return "SS";
            case 'Æ': return "AE";
            case 'Œ': return "OE";
            case 'Ø': return "O";
        }
        if (!char.IsLetter(c)) return null;
        // Otherwise the base letter without its accent (é → E, ç → C, å → A where Å is no key).
        var bare = c.ToString().Normalize(NormalizationForm.FormD);
        var kept = new StringBuilder(1);
        foreach (char part in bare)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(part) == UnicodeCategory.NonSpacingMark) continue;
            if (part is >= 'A' and <= 'Z') kept.Append(part);
        }
        return kept.Length > 0 ? kept.ToString() : null;
    }
}

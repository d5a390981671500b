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
    public const string English = "en";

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
        if (language is English or "") return Extensions.PrepareAnswer(answer).ToUpperInvariant();
        var cells = new StringBuilder(answer.Length + 4);
        foreach (char c in answer)
        {
            if (char.IsLetter(c)) AppendSpelled(cells, c, language);
        }
        return cells.ToString();
    }

    /// <summary>
    /// A text upper case with every letter written the language's crossword way and everything else
    /// kept (a letter of another script too), so that a question can be searched for an answer's letters word by word. English drops
    /// accents here too: "Dalí" in a question still spells DALI.
    /// </summary>
    public static string Spell(string text, string language)
    {
        var spelled = new StringBuilder(text.Length + 4);
        foreach (char c in text)
        {
            if (!char.IsLetter(c) || !AppendSpelled(spelled, c, language)) spelled.Append(char.ToUpperInvariant(c));
        }
        return spelled.ToString();
    }

    /// <summary>The cells one typed character enters: "AE" for ä on a German board, nothing for a character with no key.</summary>
    public static string Typed(char c, string language) => char.IsLetter(c) ? Prepare(c.ToString(), language) : "";

    /// <summary>The base letter of an accented one, upper case, or the letter itself upper-cased.</summary>
    public static char BaseLetter(char c) => baseLetters.TryGetValue(c, out var b) ? b : char.ToUpperInvariant(c);

    /// <summary>Appends the letter as the language writes it; false when it has no place on any keyboard here.</summary>
    private static bool AppendSpelled(StringBuilder to, char letter, string language)
    {
        char c = char.ToUpperInvariant(letter);
        string? spelled = c switch
        {
            _ when c is >= 'A' and <= 'Z' || ExtraLetters(language).Contains(c) => null,
            'Ä' when language == "de" => "AE",
            'Ö' when language == "de" => "OE",
            'Ü' when language == "de" => "UE",
            'ß' or 'ẞ' => "SS",
            'Æ' => "AE",
            'Œ' => "OE",
            'Ø' => "O",
            _ => BaseLetter(c) is var bare and >= 'A' and <= 'Z' ? bare.ToString() : "",
        };
        if (spelled is null) to.Append(c);
        else to.Append(spelled);
        return spelled is not "";
    }

    // The accented letters of Latin-1 and Latin Extended-A (the fonts' range) and their base letters. A table,
    // because the game and the builder run with invariant globalization, where normalisation leaves accents in place.
    private static readonly Dictionary<char, char> baseLetters = new (string Letters, char Base)[]
    {
        ("ÀÁÂÃÄÅàáâãäåĀāĂăĄą", 'A'),
        ("ÇçĆćĈĉĊċČč", 'C'),
        ("ĎďĐđ", 'D'),
        ("ÈÉÊËèéêëĒēĔĕĖėĘęĚě", 'E'),
        ("ĜĝĞğĠġĢģ", 'G'),
        ("ĤĥĦħ", 'H'),
        ("ÌÍÎÏìíîïĨĩĪīĬĭĮįİı", 'I'),
        ("Ĵĵ", 'J'),
        ("Ķķ", 'K'),
        ("ĹĺĻļĽľĿŀŁł", 'L'),
        ("ÑñŃńŅņŇň", 'N'),
        ("ÒÓÔÕÖòóôõöŌōŎŏŐő", 'O'),
        ("ŔŕŖŗŘř", 'R'),
        ("ŚśŜŝŞşŠš", 'S'),
        ("ŢţŤťŦŧ", 'T'),
        ("ÙÚÛÜùúûüŨũŪūŬŭŮůŰűŲų", 'U'),
        ("Ŵŵ", 'W'),
        ("ÝýÿŶŷŸ", 'Y'),
        ("ŹźŻżŽž", 'Z'),
    }.SelectMany(g => g.Letters.Select(c => (c, g.Base))).ToDictionary(p => p.c, p => p.Base);
}

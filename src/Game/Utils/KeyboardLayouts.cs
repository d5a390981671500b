namespace Brainrow.Game.Utils;

/// <summary>
/// The on-screen keyboard's letter rows per language, as that language's keyboards place them:
/// German QWERTZ, French AZERTY, Spanish with Ñ beside L, Danish and Norwegian with Å beside P and
/// Æ Ø (Ø Æ in Norway) beside L; English, Dutch and Italian QWERTY. The last row also holds the
/// clear and delete keys.
/// </summary>
public static class KeyboardLayouts
{
    public static IReadOnlyList<string> Rows(string language) => language switch
    {
        "de" => ["QWERTZUIOP", "ASDFGHJKL", "YXCVBNM"],
        "fr" => ["AZERTYUIOP", "QSDFGHJKLM", "WXCVBN"],
        "es" => ["QWERTYUIOP", "ASDFGHJKLÑ", "ZXCVBNM"],
        "da" => ["QWERTYUIOPÅ", "ASDFGHJKLÆØ", "ZXCVBNM"],
        "no" => ["QWERTYUIOPÅ", "ASDFGHJKLØÆ", "ZXCVBNM"],
        _ => ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"],
    };

    /// <summary>
    /// The keys of a board: laid out as the player's interface language places them, holding the
    /// letters of the bank's answers only, so a Spanish player on the English bank has no Ñ that
    /// no answer holds.
    /// </summary>
    public static IReadOnlyList<string> For(string interfaceLanguage, string bankLanguage)
    {
        var extra = AnswerLetters.ExtraLetters(bankLanguage);
        return Rows(interfaceLanguage).Select(r => string.Concat(r.Where(c => c is >= 'A' and <= 'Z' || extra.Contains(c)))).ToList();
    }
}

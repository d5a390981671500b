namespace Brainrow.Game.Utils;

/// <summary>Static helpers of the game. Partial so other helpers can live in files of their own.</summary>
public static partial class Extensions
{
    /// <summary>
    /// Keeps only the ASCII letters of <paramref name="str"/>, in order and case unchanged; the board
    /// shows one cell per kept letter. Accented letters are dropped, not transliterated.
    /// </summary>
    public static string PrepareAnswer(string str)
    {
        Span<char> kept = str.Length <= 256 ? stackalloc char[str.Length] : new char[str.Length];
        int count = 0;
        foreach (char c in str)
        {
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z')) kept[count++] = c;
        }
        return new string(kept[..count]);
    }
}

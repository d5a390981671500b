using System.Security.Cryptography;
using System.Text;

namespace Brainrow.Game.SQL;

/// <summary>
/// The stable key of a question: a hash of its text with case, blanks and punctuation dropped.
/// The bank rules out two questions with the same key, so it names one question across bank
/// versions, whatever its row id, level or answer.
/// </summary>
public static class QuestionKey
{
    /// <summary>The column that carries the key in both question tables.</summary>
    public const string Column = "qkey";

    public static string Of(string? question) => Hash(Normalise(question));

    /// <summary>The letters and digits of the text, lower-cased: what two wordings must share to be the same question.</summary>
    public static string Normalise(string? question)
    {
        var text = new StringBuilder(question?.Length ?? 0);
        foreach (var c in question ?? "")
        {
            if (char.IsLetterOrDigit(c)) text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }

    private static string Hash(string normalised) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalised)).AsSpan(0, 8));
}

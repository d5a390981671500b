using Brainrow.Engine;
using Brainrow.Game.Utils;

namespace Brainrow.Game.SQL;

/// <summary>
/// The question banks the app ships, one per language that has one: English in "levels.sqlite", any
/// other language beside it in "levels.&lt;code&gt;.sqlite" (German: "levels.de.sqlite"). Each has its own
/// working copy with its own played marks.
/// </summary>
public static class QuestionBanks
{
    public const string EnglishFile = "levels.sqlite";

    public static string FileName(string language) => language == AnswerLetters.English ? EnglishFile : $"levels.{language}.sqlite";

    /// <summary>The packaged copy of a language's bank.</summary>
    public static string PackagedPath(string language) => Path.Combine(Device.Info.PackagedAssetsPath, FileName(language));

    /// <summary>True when the app ships a bank in <paramref name="language"/>.</summary>
    public static bool Ships(string language) => language == AnswerLetters.English || File.Exists(PackagedPath(language));
}

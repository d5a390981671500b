using Brainrow.Engine;
using Brainrow.Game.Localization;
using Brainrow.Game.UI;
using Brainrow.Platform.Cloud;

namespace Brainrow.Game.Managers;

/// <summary>What the manager does when a helper fails or start-up cannot finish.</summary>
public sealed partial class FirebaseManager
{
    // Analytics are optional: a failure is logged and the game goes on without them.
    private void UseAnalytics(Action<IAnalytics> use)
    {
        if (analytics is null) return;
        try
        {
            use(analytics);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Analytics failed ({ex.Message}); the game goes on without them.");
        }
    }

    /// <summary>When start-up cannot finish, the cover stays and says why and what to do.</summary>
    internal static void ShowCoverProblem(string statusKey, string hintKey, params object[] args)
    {
        // Found in the scene, not through the screen list, which may not be collected yet at the scene's start.
        foreach (var cover in Objects.FindObjectsOfType<SigninController>(includeInactive: true)) cover.ShowProblem(statusKey, hintKey, args);
    }

    private static object Sentence(string? text) => CoverReason.Sentence(text);
}

/// <summary>
/// A reason on the sign-in cover, in the player's language and made afresh at each language
/// change: the cloud's reasons the game knows by their text, and any other as written (in
/// English, the language of the message) or as a general sentence in the other languages. The
/// log keeps the words of the message itself.
/// </summary>
public sealed class CoverReason
{
    private readonly string? text;
    private readonly string? key;
    private readonly string otherKey;
    private readonly bool sentence;

    private CoverReason(string? text, string? key, string otherKey, bool sentence)
    {
        this.text = text;
        this.key = key;
        this.otherKey = otherKey;
        this.sentence = sentence;
    }

    /// <summary>The cloud's reason as a sentence of its own.</summary>
    public static CoverReason Sentence(string? text) => new(text, Classify(text), "signin.reason.other", sentence: true);

    /// <summary>A detail in brackets (why a record or file cannot be read), said in general words outside English.</summary>
    public static CoverReason Detail(string? text, string otherKey) => new(text, null, otherKey, sentence: false);

    private static string? Classify(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "signin.no_reason";
        if (Has(text, "cannot be reached") || Has(text, "offline")) return "signin.reason.unreachable";
        if (Has(text, "no answer within") || Has(text, "timed out")) return "signin.reason.timeout";
        if (Has(text, "broke off")) return "signin.reason.broken";
        if (text.TrimStart().StartsWith("HTTP 5", StringComparison.Ordinal)) return "signin.reason.server";
        if (text.TrimStart().StartsWith("HTTP 4", StringComparison.Ordinal) || Has(text, "refused")) return "signin.reason.refused";
        return null;
    }

    private static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);

    public override string ToString()
    {
        if (key is not null) return Strings.Get(key);
        if (Strings.CurrentCode != Strings.English || string.IsNullOrWhiteSpace(text)) return Strings.Get(otherKey);
        var t = text.Trim();
        if (!sentence) return t;
        t = char.ToUpperInvariant(t[0]) + t[1..];
        return t.EndsWith('.') ? t : t + ".";
    }
}

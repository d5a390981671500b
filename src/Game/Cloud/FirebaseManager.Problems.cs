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

    private static string Sentence(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Strings.Get("signin.no_reason");
        var t = text.Trim();
        t = char.ToUpperInvariant(t[0]) + t[1..];
        return t.EndsWith('.') ? t : t + ".";
    }
}

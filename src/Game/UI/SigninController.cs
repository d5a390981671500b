using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>
/// The screen that covers the app until the player's record is in place. When start-up cannot
/// finish it stays, and says in its own text what went wrong and what to do.
/// </summary>
public sealed class SigninController : UIScreen
{
    /// <summary>Replaces "Signing in…" and its hint with the problem (table keys, in the stored language), and stops the loading dots.</summary>
    public void ShowProblem(string statusKey, string hintKey, params object[] args)
    {
        Show("Status", statusKey, []);
        Show("Hint", hintKey, args);
        gameObject.Find("Progress")?.SetActive(false);
    }

    private void Show(string label, string key, object[] args)
    {
        if (gameObject.Find(label)?.GetComponent<Text>() is not { } text) return;
        var localized = text.gameObject.GetOrAddComponent<LocalizedText>();
        localized.key = key;
        localized.args = args.Length == 0 ? null : () => args;
        localized.Refresh();
    }
}

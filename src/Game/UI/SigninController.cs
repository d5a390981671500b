using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>
/// The screen that covers the app until the player's record is in place. When start-up cannot
/// finish it stays, and says in its own text what went wrong and what to do.
/// </summary>
public sealed class SigninController : UIScreen
{
    /// <summary>Replaces "Signing in…" and its hint with the problem, and stops the loading dots.</summary>
    public void ShowProblem(string status, string hint)
    {
        if (gameObject.Find("Status")?.GetComponent<Text>() is { } title) title.text = status;
        if (gameObject.Find("Hint")?.GetComponent<Text>() is { } detail) detail.text = hint;
        gameObject.Find("Progress")?.SetActive(false);
    }
}

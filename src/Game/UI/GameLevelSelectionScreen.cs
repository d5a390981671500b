using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The levels of the chosen game.</summary>
public sealed class GameLevelSelectionScreen : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.GameSelectScreen);
        Hide();
    }
}

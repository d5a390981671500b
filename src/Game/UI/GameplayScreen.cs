using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The screen that holds the board. The back key never reaches it; its back button leaves the level.</summary>
public sealed class GameplayScreen : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        var target = GameplayManager.Instance.gameType == GameType.GameLevel
            ? ScreenID.GameLevelSelectionScreen
            : ScreenID.CategoryLevelSelectionScreen;
        ScreenManager.Instance.Activate(target);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

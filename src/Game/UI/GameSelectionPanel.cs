using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The list of numbered games.</summary>
public sealed class GameSelectionPanel : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>Offers to resume a level in progress.</summary>
public sealed class LevelResumeScreen : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        Hide();
    }
}

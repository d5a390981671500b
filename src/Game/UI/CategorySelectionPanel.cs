using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The quiz categories and their subcategories.</summary>
public sealed class CategorySelectionPanel : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        Hide();
    }
}

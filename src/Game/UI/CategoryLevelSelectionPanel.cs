using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The levels of the chosen subcategory.</summary>
public sealed class CategoryLevelSelectionPanel : UIScreen
{
    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.CategorySelectionScreen);
        Hide();
    }
}

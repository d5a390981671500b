using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>Coin packs and coins for a rewarded advertisement.</summary>
public sealed class StoreScreen : UIScreen
{
    public GameObject? panelWithNavBar;

    public override void OnBackPress()
    {
        base.OnBackPress();
        if (panelWithNavBar is { ActiveInHierarchy: true }) ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(ScreenID.StoreScreen);
    }
}

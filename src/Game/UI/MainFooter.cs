using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The navigation bar: each button closes the screen that carries the footer, then opens its target.</summary>
public sealed class MainFooter : Behaviour
{
    private UIScreen? OwnScreen => gameObject.GetComponentInParent<UIScreen>();

    public void OnHomeButtonClicked() => Go(ScreenID.HomeScreen);
    public void OnGameButtonClicked() => Go(ScreenID.GameSelectScreen);
    public void OnCategoryButtonClicked() => Go(ScreenID.CategorySelectionScreen);
    public void OnAchievementButtonClicked() => Go(ScreenID.AchievementScreen);

    public void OnStoreButtonClicked()
    {
        DisableParentForStore();
        ScreenManager.Instance.Activate(ScreenID.StoreScreen);
    }

    private void Go(ScreenID target)
    {
        // The store on a footer opens over the home screen; a tab from it leaves neither beneath.
        if (OwnScreen?.screenId == ScreenID.StoreScreen && target != ScreenID.HomeScreen)
            ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        DisableParent();
        ScreenManager.Instance.Activate(target);
    }

    public void DisableParent() => OwnScreen?.Hide();

    public void DisableParentForStore()
    {
        var own = OwnScreen;
        if (own is null || own.screenId == ScreenID.HomeScreen) return;
        own.Hide();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
    }
}

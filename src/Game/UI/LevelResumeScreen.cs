using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.UI;

/// <summary>
/// Offers to resume a level in progress. Nothing saves a level, so nothing shows this screen; if
/// shown anyway it offers only a new game, since continuing would open a board with no level.
/// </summary>
public sealed class LevelResumeScreen : UIScreen
{
    public GameObject? catTrans;
    public Func<GameObject, Button>? catButtonTemplate;
    public Text? levelText;

    /// <summary>Set with the scene: the continue button, which can be pressed only while a saved level exists.</summary>
    public Button? continueButton;

    protected override void OnEnable()
    {
        var last = GameplayManager.Instance.GetLastGame();
        if (continueButton is not null) continueButton.interactable = last is not null;
        if (last is null)
        {
            catTrans?.DestroyAllChild();
            return;
        }
        ShowCategory(last.category);
    }

    public void ShowCategory(string? cat)
    {
        if (catTrans is null || catButtonTemplate is null) return;
        catTrans.DestroyAllChild();
        var button = catButtonTemplate(catTrans);
        var r = button.gameObject.Rect;
        r.anchoredPosition = System.Numerics.Vector2.Zero;
        r.localScale = 1;
        if (button.GetComponent<Image>() is { } picture) picture.sprite = GameplayManager.Instance.settings?.GetCategorySprite(cat);
    }

    public void OnContinueButtonClicked()
    {
        if (GameplayManager.Instance.GetLastGame() is null) return;
        Click();
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        Hide();
    }

    public void OnNewGameButtonClicked()
    {
        Click();
        ScreenManager.Instance.Activate(ScreenID.GameSelectScreen);
        Hide();
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        Hide();
    }

    private static void Click() => SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
}

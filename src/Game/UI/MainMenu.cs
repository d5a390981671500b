using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The home screen: the player's skill and league, and the way into both modes.</summary>
public sealed class MainMenu : UIScreen
{
    public GameObject? collectCoinsBtn;
    public Text? leagueText;
    public Text? skillText;

    protected override void OnEnable()
    {
        var row = GameplayManager.Instance.GetUserLevel();
        if (row is null) return;
        if (skillText is not null) skillText.text = row.skill ?? "";
        if (leagueText is not null) leagueText.text = row.league ?? "";
    }

    public void OnGamesButtonClicked()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        ScreenManager.Instance.Activate(ScreenID.GameSelectScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }

    public void OnCategoryButtonClicked()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        ScreenManager.Instance.Activate(ScreenID.CategorySelectionScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

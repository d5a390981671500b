using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>Shown over the board when a level is finished; its next button leads back to the level list.</summary>
public sealed class LevelCompleteScreen : UIScreen
{
    public Text? levelText;
    public ParticleBurst? confetti;

    protected override void OnEnable()
    {
        int n = PlayerPrefs.GetInt("lvl_index", 0);
        ShowInterstitial();
        PlayerPrefs.SetInt("lvl_index", n + 1);
        PlayerPrefs.Save();
        confetti?.Emit(60);
        if (levelText is null) return;
        var levels = GameplayManager.Instance;
        var localized = levelText.gameObject.GetOrAddComponent<LocalizedText>();
        localized.key = levels.gameType == GameType.GameLevel ? "complete.caption_game" : "complete.caption_category";
        localized.args = levels.gameType == GameType.GameLevel
            ? () => [levels.gameId, levels.levelId]
            : () => [Strings.Name("sub", levels.category), levels.levelId];
        localized.Refresh();
    }

    /// <summary>Asks the ad service for an interstitial; it shows one only when one is loaded and advertisements are on.</summary>
    public void ShowInterstitial() => ApplovinAds.Instance?.ShowInterstitial();

    public void OnNextButtonClicked()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        var screens = ScreenManager.Instance;
        screens.DeActivate(ScreenID.GamePlayScreen);
        screens.Activate(GameplayManager.Instance.gameType == GameType.GameLevel
            ? ScreenID.GameLevelSelectionScreen
            : ScreenID.CategoryLevelSelectionScreen);
        screens.DeActivate(screenId);
    }
}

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
        // The levels this player has finished; the interstitial waits until they leave this card.
        int n = PlayerPrefs.GetInt("lvl_index", 0);
        PlayerPrefs.SetInt("lvl_index", n + 1);
        PlayerPrefs.Save();
        confetti?.Emit(60);
        if (levelText is null) return;
        var levels = GameplayManager.Instance;
        var localized = levelText.gameObject.GetOrAddComponent<LocalizedText>();
        localized.key = levels.gameType == GameType.GameLevel ? "complete.caption_game" : "complete.caption_category";
        localized.args = levels.gameType == GameType.GameLevel
            ? () => [levels.gameId, levels.levelId]
            : () => [levels.category, levels.levelId];
        localized.Refresh();
    }

    /// <summary>Asks the ad service for an interstitial as the player leaves the card; how often one shows is the ad settings' affair.</summary>
    public void ShowInterstitial() => ApplovinAds.Instance?.ShowInterstitialAfterLevel(PlayerPrefs.GetInt("lvl_index", 0));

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
        ShowInterstitial();
    }
}

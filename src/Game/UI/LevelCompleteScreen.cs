using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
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
        PlayerPrefs.SetInt("lvl_index", n + 1);
        PlayerPrefs.Save();
        confetti?.Emit(60);
        var levels = GameplayManager.Instance;
        if (levelText is not null)
        {
            var what = levels.gameType == GameType.GameLevel ? $"Game {levels.gameId}" : levels.category;
            levelText.text = $"{what} · Level {levels.levelId}";
        }
    }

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

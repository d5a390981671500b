using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The screen that holds the board. The back key never reaches it; its back button leaves the level.</summary>
public sealed class GameplayScreen : UIScreen
{
    public Text? titleText;
    public Text? subtitleText;

    /// <summary>Set with the scene: draws the level's picture (its category, or the game's number) into the badge.</summary>
    public Action<Managers.Game?>? showPicture;

    protected override void OnEnable()
    {
        var levels = GameplayManager.Instance;
        bool isGame = levels.gameType == GameType.GameLevel;
        if (levels.gameType == GameType.Daily)
        {
            if (titleText is not null) LocalizedText.Show(titleText, "daily.title", () => []);
            if (subtitleText is not null) LocalizedText.Show(subtitleText, () => Strings.Date(Daily.DailyChallenge.PlayingDate));
        }
        else if (titleText is not null)
        {
            if (isGame) LocalizedText.Show(titleText, "board.game_title", () => [levels.gameId]);
            else LocalizedText.Show(titleText, () => Strings.Name("sub", levels.category));
        }
        if (subtitleText is not null && levels.gameType != GameType.Daily) LocalizedText.Show(subtitleText, "board.level", () => [levels.levelId]);
        showPicture?.Invoke(levels.currentGame);
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        var target = GameplayManager.Instance.gameType switch
        {
            GameType.GameLevel => ScreenID.GameLevelSelectionScreen,
            GameType.Daily => ScreenID.HomeScreen,
            _ => ScreenID.CategoryLevelSelectionScreen,
        };
        ScreenManager.Instance.Activate(target);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

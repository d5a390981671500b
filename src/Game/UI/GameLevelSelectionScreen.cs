using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The levels of the chosen game: completed ones marked and closed, every other one open.</summary>
public sealed class GameLevelSelectionScreen : UIScreen
{
    public Func<GameObject, GameLevelButton>[] levelTemplates = [];
    public GameObject? parentTrans;
    public List<int> levelIDs = new();
    public Text? gameText;

    /// <summary>Set with the scene: the larger tiles for a few levels, the grid's shape for few (true) or many, and the page's picture.</summary>
    public Func<GameObject, GameLevelButton>[] largeLevelTemplates = [];
    public Action<bool>? shapeGrid;
    public Action? showPicture;

    /// <summary>Set with the scene: told the completed and total levels after each rebuild.</summary>
    public Action<int, int>? showProgress;

    protected override void Awake() => levelIDs = new List<int>();

    protected override void OnEnable()
    {
        var levels = GameplayManager.Instance;
        // Games are numbered alike in every bank, so the levels of the chosen game follow the language.
        levels.FollowLanguage();
        levelIDs = levels.GetGameLevels();
        if (gameText is not null) LocalizedText.Show(gameText, "games.game", () => [levels.gameId]);
        if (parentTrans is null) return;
        parentTrans.DestroyAllChild();
        var firebase = FirebaseManager.Instance;
        if (firebase.UsrData is null) firebase.CreateTempUser();
        var entry = firebase.UsrData!.GetGameLevelData(levels.gameId, out bool isNew);
        if (isNew) firebase.WriteUserData();
        // A few levels fill the page in larger tiles.
        bool few = levelIDs.Count <= Scene.Theme.Menus.FewLevels && largeLevelTemplates.Length > 0;
        shapeGrid?.Invoke(few);
        showPicture?.Invoke();
        var templates = few ? largeLevelTemplates : levelTemplates;
        for (int i = 0; i < levelIDs.Count; i++)
        {
            int id = levelIDs[i];
            var button = templates[i % templates.Length](parentTrans);
            if (entry.completedLevels.Contains(id)) button.SetCompleted();
            else button.SetUnlocked();
            button.SetLevel(id);
            button.SetListener(() => OnGameLevelButtonClick(button.levelId));
        }
        showProgress?.Invoke(levelIDs.Count(entry.completedLevels.Contains), levelIDs.Count);
    }

    public void OnGameLevelButtonClick(int id)
    {
        var levels = GameplayManager.Instance;
        levels.levelId = id;
        levels.NewGameLevel();
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        Hide();
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.GameSelectScreen);
        Hide();
    }
}

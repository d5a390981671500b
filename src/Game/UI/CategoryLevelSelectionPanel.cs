using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>
/// The levels of the chosen subcategory. Every level starts locked; a locked one opens the unlock
/// dialogue, which opens it for 3 coins or a rewarded video.
/// </summary>
public sealed class CategoryLevelSelectionPanel : UIScreen
{
    public const int UnlockCost = 3;

    public Func<GameObject, GameLevelButton>[] levelTemplates = [];
    public GameObject? parentTrans;
    public List<int> levelIDs = new();
    public Text? categoryText;
    public Dictionary<int, GameLevelButton> gamelevelButtons = new();
    public GameObject? unlockLevelDialogue;
    public int lockedLevelID;

    /// <summary>Set with the scene: fills the dialogue's texts for the level it is about to show.</summary>
    public Action<int>? showDialogue;

    /// <summary>Set with the scene: the larger tiles for a few levels, the grid's shape for few (true) or many, and the page's picture.</summary>
    public Func<GameObject, GameLevelButton>[] largeLevelTemplates = [];
    public Action<bool>? shapeGrid;
    public Action? showPicture;

    /// <summary>Set with the scene: told the completed and total levels after each rebuild.</summary>
    public Action<int, int>? showProgress;

    protected override void Awake()
    {
        levelIDs = new List<int>();
        gamelevelButtons = new Dictionary<int, GameLevelButton>();
    }

    protected override void OnEnable()
    {
        unlockLevelDialogue?.SetActive(false);
        var levels = GameplayManager.Instance;
        levelIDs = levels.GetCategoryLevels();
        if (categoryText is not null) LocalizedText.Show(categoryText, () => Strings.Name("sub", levels.category));
        var firebase = FirebaseManager.Instance;
        if (firebase.UsrData is null) firebase.CreateTempUser();
        var entry = firebase.UsrData!.GetCategoryData(levels.category, out bool isNew);
        if (isNew) firebase.WriteUserData();
        gamelevelButtons.Clear();
        if (parentTrans is null) return;
        parentTrans.DestroyAllChild();
        // A few levels fill the page in larger tiles.
        bool few = levelIDs.Count <= Scene.Theme.Menus.FewLevels && largeLevelTemplates.Length > 0;
        shapeGrid?.Invoke(few);
        showPicture?.Invoke();
        var templates = few ? largeLevelTemplates : levelTemplates;
        for (int i = 0; i < levelIDs.Count; i++)
        {
            int id = levelIDs[i];
            var button = templates[i % templates.Length](parentTrans);
            button.SetLevel(id);
            gamelevelButtons.TryAdd(id, button);
            if (entry.completedLevels.Contains(id)) button.SetCompleted();
            else if (entry.unlockedLevels.Contains(id)) button.SetUnlocked();
            else button.SetVideoLock();
            button.SetListener(() => OnCategoryLevelButtonClick(button.levelId));
        }
        showProgress?.Invoke(levelIDs.Count(entry.completedLevels.Contains), levelIDs.Count);
    }

    public void OnCategoryLevelButtonClick(int id)
    {
        if (gamelevelButtons.TryGetValue(id, out var button) && button.isVideoLock)
        {
            lockedLevelID = id;
            showDialogue?.Invoke(id);
            unlockLevelDialogue?.SetActive(true);
            return;
        }
        var levels = GameplayManager.Instance;
        levels.levelId = id;
        levels.NewCategoryLevel();
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        Hide();
    }

    public void UnlockLevelWithCoin()
    {
        if (!CoinManager.Instance.UseCoins(UnlockCost)) return;
        Unlock(GameplayManager.Instance.category, lockedLevelID);
    }

    public void UnlockLevelWithAD()
    {
        // The reward may come after the player has moved on to another subcategory or level:
        // it opens the level the dialogue was about, not whatever is chosen by then.
        var sub = GameplayManager.Instance.category;
        int level = lockedLevelID;
        UnlockWithAd(() =>
        {
            Unlock(sub, level);
            Log.Info("Unlocked With AD");
        });
    }

    /// <summary>
    /// Shows a rewarded video when one is ready and runs its argument once the player has earned the
    /// reward; does nothing when none is ready. Tests may put their own in its place.
    /// </summary>
    public Action<Action>? rewardedAd = ApplovinAds.ShowRewardedWhenReady;

    public void UnlockWithAd(Action onRewarded) => rewardedAd?.Invoke(onRewarded);

    private void Unlock(string sub, int level)
    {
        var firebase = FirebaseManager.Instance;
        if (firebase.UsrData is not { } record) return;
        record.GetCategoryData(sub, out _);
        record.SetUnlockedLevel(sub, level);
        firebase.WriteUserData();
        bool shown = isActiveAndEnabled && GameplayManager.Instance.category == sub;
        if (shown && gamelevelButtons.TryGetValue(level, out var button) && !button.IsDestroyed) button.SetUnlocked();
        if (shown && lockedLevelID == level) unlockLevelDialogue?.SetActive(false);
    }

    public void CloseUnlockLevelDialogue() => unlockLevelDialogue?.SetActive(false);

    public override void OnBackPress()
    {
        if (unlockLevelDialogue is { activeSelf: true }) return;
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.CategorySelectionScreen);
        Hide();
    }
}

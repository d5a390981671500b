using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The list of numbered games: the current one highlighted and scrolled to, later ones shown but closed.</summary>
public sealed class GameSelectionPanel : UIScreen
{
    public Text? skillText;
    public Text? leagueText;
    public Func<GameObject, GameButton>[] gameTemplates = [];
    public Sprite[] bgSprites = [];
    public List<int> gameIDs = new();
    public GameObject? parentTrans;

    protected override void OnEnable()
    {
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        gameIDs = levels.GetGames();
        levels.gameType = GameType.GameLevel;
        ShowLevelNames();
        // The skill and league are the bank's names, and a language may bring a bank of its own.
        LanguageManager.LanguageChange += ShowLevelNames;
        int current = FirebaseManager.Instance.UsrData?.lastGameID ?? 0;
        if (bgSprites.Length > 0 && GetComponent<Image>() is { } background)
            background.sprite = bgSprites[(int)((uint)current % (uint)bgSprites.Length)];
        BuildButtons(current);
    }

    private void ShowLevelNames()
    {
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        var row = levels.GetUserLevel();
        if (skillText is not null) LocalizedText.Show(skillText, () => Strings.Name("skill", row?.skill));
        if (leagueText is not null) LocalizedText.Show(leagueText, () => Strings.Name("league", row?.league));
    }

    private void BuildButtons(int current)
    {
        var scroll = gameObject.GetComponentInChildren<ScrollRect>();
        if (parentTrans is null) return;
        parentTrans.DestroyAllChild();
        GameButton? currentButton = null;
        for (int i = 0; i < gameIDs.Count; i++)
        {
            int id = gameIDs[i];
            var button = gameTemplates[i % gameTemplates.Length](parentTrans);
            button.SetStatus(highlight: id == current, interactible: id <= current);
            button.SetGameID(id);
            button.SetListener(() => OnGameButtonClick(button.gameId));
            if (id == current) currentButton = button;
        }
        if (currentButton is null || scroll?.content is not { } content) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var p = scroll.GetPosition(currentButton.gameObject.Rect);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Scroll pos = {0} {1}", p.X, p.Y));
        content.Rect.anchoredPosition = p;
        // The scroll view keeps the list inside its bounds, as a clamped one does while dragging.
        scroll.ScrollOffset = scroll.ScrollOffset;
    }

    protected override void OnDisable()
    {
        LanguageManager.LanguageChange -= ShowLevelNames;
        parentTrans?.DestroyAllChild();
        if (gameObject.GetComponentInChildren<ScrollRect>(includeInactive: true)?.content is not { } content) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        content.Rect.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void OnGameButtonClick(int id)
    {
        GameplayManager.Instance.gameId = id;
        ScreenManager.Instance.Activate(ScreenID.GameLevelSelectionScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

using System.Collections;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>
/// Shown over the board when a level is finished: a short celebration, then Next back to the
/// level list or Next level straight into the next open one; the interstitial waits until the
/// player leaves the card.
/// </summary>
public sealed class LevelCompleteScreen : UIScreen
{
    public Text? titleText;
    public Text? levelText;
    public Text? leagueText;
    public Text? skillText;
    public GameObject? note;
    public GameObject? newRank;
    public ParticleBurst? confetti;
    public List<RectTransform> stars = new();
    public Button? nextButton;
    public Button? nextLevelButton;
    /// <summary>Set with the scene: the list of the level's questions to report, its rows and the dialogue they open.</summary>
    public GameObject? reportList;
    public Button[] reportItems = [];
    public ReportDialog? reportDialog;
    /// <summary>Set with the scene: lays out the buttons for both ways on (true) or Next alone.</summary>
    public Action<bool>? arrange;

    public const float StarStagger = 0.18f;
    private const float StarPop = 0.32f;

    /// <summary>The level Next level opens, if one is open after this one.</summary>
    public int? NextLevel { get; private set; }

    /// <summary>Whether this level finished its whole game.</summary>
    public bool GameFinished { get; private set; }

    protected override void OnEnable()
    {
        // The levels this player has finished; the interstitial waits until they leave this card.
        int n = PlayerPrefs.GetInt("lvl_index", 0);
        PlayerPrefs.SetInt("lvl_index", n + 1);
        PlayerPrefs.Save();
        var levels = GameplayManager.Instance;
        bool isGame = levels.gameType == GameType.GameLevel;
        // The daily level has no level list to go on in.
        NextLevel = levels.gameType == GameType.Daily ? null : FindNextLevel(levels, isGame);
        GameFinished = isGame && NextLevel is null && AllOtherLevelsDone(levels);
        nextLevelButton?.gameObject.SetActive(NextLevel is not null);
        arrange?.Invoke(NextLevel is not null);
        ShowTitle(levels);
        note?.SetActive(!GameFinished && levels.gameType != GameType.Daily);
        newRank?.SetActive(GameFinished);
        if (GameFinished) ShowNewRank(levels.gameId);
        reportList?.SetActive(false);
        reportDialog?.layer?.SetActive(false);
        confetti?.Clear();
        confetti?.Emit(GameFinished ? 140 : 80);
        foreach (var star in stars) star.localScale = 0;
        StartCoroutine(PopStars());
    }

    private void ShowTitle(GameplayManager levels)
    {
        if (titleText?.GetComponent<LocalizedText>() is { } title)
        {
            title.key = GameFinished ? "complete.game_title" : "complete.title";
            title.args = GameFinished ? () => [levels.gameId] : null;
            title.Refresh();
        }
        if (levelText is null) return;
        var localized = levelText.gameObject.GetOrAddComponent<LocalizedText>();
        if (levels.gameType == GameType.Daily)
        {
            localized.key = "daily.caption";
            localized.args = () => [Strings.Date(Daily.DailyChallenge.PlayingDate)];
        }
        else
        {
            localized.key = levels.gameType == GameType.GameLevel ? "complete.caption_game" : "complete.caption_category";
            localized.args = levels.gameType == GameType.GameLevel
                ? () => [levels.gameId, levels.levelId]
                : () => [Strings.Name("sub", levels.category), levels.levelId];
        }
        localized.Refresh();
    }

    // The record may not hold this level's completion yet (it is stored as the card comes up): it counts as done.
    private static int? FindNextLevel(GameplayManager levels, bool isGame)
    {
        var record = FirebaseManager.Instance.UsrData;
        if (record is null) return null;
        var all = isGame ? levels.GetGameLevels() : levels.GetCategoryLevels();
        var done = isGame ? record.GetGameLevelData(levels.gameId, out _).completedLevels : record.GetCategoryData(levels.category, out _).completedLevels;
        var open = isGame ? null : record.GetCategoryData(levels.category, out _).unlockedLevels;
        bool Playable(int id) => id != levels.levelId && !done.Contains(id) && (open is null || open.Contains(id));
        var after = all.Where(id => id > levels.levelId).Order().FirstOrDefault(Playable, -1);
        if (after < 0) after = all.Order().FirstOrDefault(Playable, -1);
        return after < 0 ? null : after;
    }

    private static bool AllOtherLevelsDone(GameplayManager levels)
    {
        var done = FirebaseManager.Instance.UsrData?.GetGameLevelData(levels.gameId, out _).completedLevels ?? [];
        return levels.GetGameLevels().All(id => id == levels.levelId || done.Contains(id));
    }

    // The league and skill of the game the player moves on to (the last game's own after the last).
    private void ShowNewRank(int finished)
    {
        var data = GameplayManager.Instance.LevelBank ?? GameplayManager.Instance.dataService;
        if (data is null) return;
        var row = data.GetUserSkill(finished + 1).FirstOrDefault() ?? data.GetUserSkill(finished).FirstOrDefault();
        if (leagueText is not null) leagueText.text = Strings.Name("league", row?.league);
        if (skillText is not null) skillText.text = Strings.Name("skill", row?.skill);
    }

    private IEnumerator PopStars()
    {
        for (int i = 0; i < stars.Count; i++)
        {
            yield return new WaitForSeconds(i == 0 ? 0.15f : StarStagger);
            StartCoroutine(Pop(stars[i]));
        }
    }

    // Grows past its size and settles back: 0 → 1.2 → 1.
    private static IEnumerator Pop(RectTransform star)
    {
        for (float t = 0; t < StarPop; t += Time.deltaTime)
        {
            float k = t / StarPop;
            star.localScale = k < 0.7f ? 1.2f * k / 0.7f : 1.2f - 0.2f * (k - 0.7f) / 0.3f;
            yield return null;
        }
        star.localScale = 1;
    }

    private IReadOnlyList<GameQuestion> Questions() =>
        GameplayManager.Instance.currentGame?.questions.OrderBy(q => q.localId).ToList() ?? [];

    /// <summary>The level's questions, one row each: the level is over, so their answers may show.</summary>
    public void OpenReportList()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        var questions = Questions();
        for (int i = 0; i < reportItems.Length; i++)
        {
            var item = reportItems[i];
            item.gameObject.SetActive(i < questions.Count);
            if (i >= questions.Count) continue;
            var text = questions[i].question;
            if (item.gameObject.Find("ItemQuestion")?.GetComponent<Text>() is { } label) label.text = $"{i + 1}.  {Shortened(text)}";
        }
        reportList?.SetActive(true);
    }

    // Two lines of a row hold about this much; the dialogue shows the whole question.
    private const int ItemChars = 72;

    private static string Shortened(string text) => text.Length <= ItemChars ? text : text[..(ItemChars - 1)].TrimEnd() + "…";

    public void OpenReport(int item)
    {
        var questions = Questions();
        if (item < 0 || item >= questions.Count) return;
        reportDialog?.Open(questions[item], solved: true);
    }

    public void CloseReportList()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        reportList?.SetActive(false);
    }

    /// <summary>Asks the ad service for an interstitial as the player leaves the card; how often one shows is the ad settings' affair.</summary>
    public void ShowInterstitial() => ApplovinAds.Instance?.ShowInterstitialAfterLevel(PlayerPrefs.GetInt("lvl_index", 0));

    public void OnNextButtonClicked()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        var screens = ScreenManager.Instance;
        screens.DeActivate(ScreenID.GamePlayScreen);
        screens.Activate(GameplayManager.Instance.gameType switch
        {
            GameType.GameLevel => ScreenID.GameLevelSelectionScreen,
            GameType.Daily => ScreenID.HomeScreen,
            _ => ScreenID.CategoryLevelSelectionScreen,
        });
        screens.DeActivate(screenId);
        ShowInterstitial();
    }

    /// <summary>Straight into the next open level, as its button on the level list would open it.</summary>
    public void OnNextLevelButtonClicked()
    {
        if (NextLevel is not { } next) return;
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        var levels = GameplayManager.Instance;
        levels.levelId = next;
        if (levels.gameType == GameType.GameLevel) levels.NewGameLevel();
        else levels.NewCategoryLevel();
        var screens = ScreenManager.Instance;
        screens.DeActivate(ScreenID.GamePlayScreen);
        screens.DeActivate(screenId);
        screens.Activate(ScreenID.GamePlayScreen);
        ShowInterstitial();
    }
}

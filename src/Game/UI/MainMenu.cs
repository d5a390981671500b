using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The home screen: the player's skill and league, and the way into both modes.</summary>
public sealed class MainMenu : UIScreen
{
    public GameObject? collectCoinsBtn;
    public Text? leagueText;
    public Text? skillText;

    // Set when the labels were filled before the player's record was in place (under the sign-in
    // cover, from the temporary record), so they are filled again once the real record arrives.
    private bool filledBeforeRecord;

    protected override void OnEnable() => FillLabels();

    // The day counts once per run, when the home screen first shows: coming back to it later the
    // same day keeps an uncollected gift's button.
    protected override void Start() => CheckForReward();

    /// <summary>Shows the collect-coins button once a day (by the day of the month) and records the day it showed.</summary>
    public void CheckForReward()
    {
        if (DateTime.Now.Day == GetDay())
        {
            collectCoinsBtn?.SetActive(false);
            return;
        }
        collectCoinsBtn?.SetActive(true);
        SetToday();
    }

    public int GetDay() => PlayerPrefs.GetInt("SavedData", 60);

    public void SetToday() => PlayerPrefs.SetInt("SavedData", DateTime.Now.Day);

    /// <summary>
    /// Join point for the daily gift service: the collect-coins button asks it for the gift.
    /// No gift service is wired in yet, so the press does nothing.
    /// </summary>
    public void OnCollectCoinsButtonClicked()
    {
    }

    private void FillLabels()
    {
        filledBeforeRecord = !FirebaseManager.Instance.isUserDataSet;
        var row = GameplayManager.Instance.GetUserLevel();
        if (skillText is not null) skillText.text = row?.skill ?? "";
        if (leagueText is not null) leagueText.text = row?.league ?? "";
    }

    protected override void Update()
    {
        base.Update();
        if (filledBeforeRecord && FirebaseManager.Instance.isUserDataSet) FillLabels();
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

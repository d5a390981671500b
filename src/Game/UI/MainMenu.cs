using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The home screen: the player's skill and league, and the way into both modes.</summary>
public sealed partial class MainMenu : UIScreen
{
    public GameObject? collectCoinsBtn;
    public Text? leagueText;
    public Text? skillText;

    // Set when the labels were filled before the player's record was in place (under the sign-in
    // cover, from the temporary record), so they are filled again once the real record arrives.
    private bool filledBeforeRecord;

    protected override void OnEnable()
    {
        CheckDayChange();
        FillLabels();
        // The skill and league are the bank's names, and a language may bring a bank of its own.
        LanguageManager.LanguageChange += FillLabels;
    }

    protected override void OnDisable() => LanguageManager.LanguageChange -= FillLabels;

    private void FillLabels()
    {
        filledBeforeRecord = !FirebaseManager.Instance.isUserDataSet;
        // Before the record is in place a switch could not carry its completed levels over.
        if (!filledBeforeRecord) GameplayManager.Instance.FollowLanguage();
        var row = GameplayManager.Instance.GetUserLevel();
        if (skillText is not null) LocalizedText.Show(skillText, () => Strings.Name("skill", row?.skill));
        if (leagueText is not null) LocalizedText.Show(leagueText, () => Strings.Name("league", row?.league));
    }

    protected override void Update()
    {
        base.Update();
        CheckDayChange();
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

using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Daily;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The home screen's daily challenge card: today's date, whether it is done, the streak; a tap plays it.</summary>
public sealed class DailyCard : Behaviour
{
    public Text? dateText;
    public Text? streakText;
    public GameObject? doneMark;

    // Filled again once the real record replaces the temporary one, and when the date turns.
    private bool filledBeforeRecord;
    private DateOnly shownDate;

    protected override void OnEnable() => Fill();

    protected override void Update()
    {
        if ((filledBeforeRecord && FirebaseManager.Instance.isUserDataSet) || shownDate != DailyChallenge.Today) Fill();
    }

    private void Fill()
    {
        filledBeforeRecord = !FirebaseManager.Instance.isUserDataSet;
        shownDate = DailyChallenge.Today;
        var date = shownDate;
        bool done = DailyChallenge.PlayedToday;
        int streak = DailyChallenge.CurrentStreak;
        if (dateText is not null)
            LocalizedText.Show(dateText, () => Strings.Format(done ? "daily.card_done" : "daily.card_open", Strings.Date(date)));
        if (streakText is not null) LocalizedText.Show(streakText, "daily.streak", count: () => streak);
        doneMark?.SetActive(done);
    }

    public void OnPlayClicked()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        if (!DailyChallenge.Prepare()) return;
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
    }
}

/// <summary>On the level-complete card of a daily level: the streak and the coins in place of the usual note.</summary>
public sealed class DailyCompleteLine : Behaviour
{
    public Text? line;
    public GameObject? usualNote;

    protected override void OnEnable()
    {
        bool daily = GameplayManager.Instance.gameType == GameType.Daily;
        // The card shows or hides the note for other levels itself.
        if (daily) usualNote?.SetActive(false);
        if (line is null) return;
        line.gameObject.SetActive(daily);
        if (!daily) return;
        // The level end runs in the same frame the card is shown; the outcome is read when it is drawn.
        LocalizedText.Show(line, () =>
        {
            var outcome = DailyChallenge.LastOutcome;
            if (outcome is null) return "";
            var streak = Strings.Count("daily.streak", outcome.Streak);
            return outcome.FirstFinish
                ? Strings.Format("daily.complete_reward", streak, Strings.Count("daily.coins", outcome.Coins))
                : Strings.Format("daily.complete_again", streak);
        });
    }

    protected override void Update()
    {
        if (line is { } l && l.gameObject.activeSelf) l.GetComponent<LocalizedText>()?.Refresh();
    }
}

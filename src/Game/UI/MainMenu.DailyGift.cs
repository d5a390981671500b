using Brainrow.Engine.Storage;
using Brainrow.Game.Utils;

namespace Brainrow.Game.UI;

/// <summary>
/// The daily gift's day bookkeeping: the collect-coins button is offered on every visit of a day
/// of the month until the gift is collected that day, and looked at again when the day changes.
/// </summary>
public sealed partial class MainMenu
{
    private const string SavedDayKey = "SavedData";
    private const int NoDay = 60;

    /// <summary>Set with the scene: told whether the gift button shows, so what is below it closes the gap.</summary>
    public Action<bool>? giftShown;

    private DateTime checkedDay;

    public void CheckForReward()
    {
        var now = LocalClock.Now();
        checkedDay = now.Date;
        ShowGiftButton(now.Day != GetDay());
    }

    /// <summary>The gift has been given today: it is not offered again until the next day.</summary>
    public void GiftCollected()
    {
        SetToday();
        ShowGiftButton(false);
    }

    private void ShowGiftButton(bool shown)
    {
        collectCoinsBtn?.SetActive(shown);
        giftShown?.Invoke(shown);
    }

    // Runs each frame the home screen is up; the gift comes back at midnight without leaving home.
    private void CheckDayChange()
    {
        if (LocalClock.Now().Date != checkedDay) CheckForReward();
    }

    public int GetDay() => PlayerPrefs.GetInt(SavedDayKey, NoDay);

    public void SetToday() => PlayerPrefs.SetInt(SavedDayKey, LocalClock.Now().Day);
}

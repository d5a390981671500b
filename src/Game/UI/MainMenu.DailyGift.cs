using Brainrow.Engine.Storage;
using Brainrow.Game.Utils;

namespace Brainrow.Game.UI;

/// <summary>The daily gift's day bookkeeping: the collect-coins button shows on the first check of a day of the month.</summary>
public sealed partial class MainMenu
{
    private const string SavedDayKey = "SavedData";
    private const int NoDay = 60;

    public void CheckForReward()
    {
        int today = LocalClock.Now().Day;
        if (today == GetDay())
        {
            collectCoinsBtn?.SetActive(false);
            return;
        }
        collectCoinsBtn?.SetActive(true);
        SetToday();
    }

    public int GetDay() => PlayerPrefs.GetInt(SavedDayKey, NoDay);

    public void SetToday() => PlayerPrefs.SetInt(SavedDayKey, LocalClock.Now().Day);
}

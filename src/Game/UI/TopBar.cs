using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The bar with the coin balance, kept current while active, and the settings and store buttons.</summary>
public sealed class TopBar : Behaviour
{
    public Text? coinText;

    // Shown before the player's record was in place, the balance is the temporary record's; it is
    // read again once the real record arrives.
    private bool shownBeforeRecord;

    protected override void OnEnable()
    {
        EventManager.OnCoinUpdate += OnCoinUpdate;
        shownBeforeRecord = !FirebaseManager.Instance.isUserDataSet;
        OnCoinUpdate(CoinManager.Instance.GetCoinValue());
    }

    protected override void Update()
    {
        if (!shownBeforeRecord || !FirebaseManager.Instance.isUserDataSet) return;
        shownBeforeRecord = false;
        OnCoinUpdate(CoinManager.Instance.GetCoinValue());
    }

    protected override void OnDisable() => EventManager.OnCoinUpdate -= OnCoinUpdate;

    public void OnCoinUpdate(int value)
    {
        if (coinText is not null) LocalizedText.Show(coinText, () => Strings.Number(value));
    }

    public void OnSettingsButtonClicked()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        ScreenManager.Instance.Activate(ScreenID.SettingScreen);
        ScreenManager.Instance.DeActivate(ScreenID.StoreScreen);
    }

    public void OnStoreButtonClicked()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        ScreenManager.Instance.Activate(ScreenID.StoreScreen);
        ScreenManager.Instance.DeActivate(ScreenID.SettingScreen);
    }
}

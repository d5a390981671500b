using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The bar with the coin balance, kept current while active, and the settings and store buttons.</summary>
public sealed class TopBar : Behaviour
{
    public Text? coinText;

    protected override void OnEnable()
    {
        EventManager.OnCoinUpdate += OnCoinUpdate;
        OnCoinUpdate(CoinManager.Instance.GetCoinValue());
    }

    protected override void OnDisable() => EventManager.OnCoinUpdate -= OnCoinUpdate;

    public void OnCoinUpdate(int value)
    {
        if (coinText is not null) coinText.text = value.ToString(CultureInfo.InvariantCulture);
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

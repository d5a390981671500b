using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>One language of the settings' language dialogue: choosing it changes the interface language.</summary>
public sealed class LanguageButton : Behaviour
{
    public Languages language;
    public Button? button;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnButtonClick);
    }

    protected override void OnDisable() => button?.onClick.RemoveAllListeners();

    public void OnButtonClick()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        LanguageManager.Instance.ChangeLanguage((int)language);
    }
}

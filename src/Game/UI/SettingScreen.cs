using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;

namespace Brainrow.Game.UI;

/// <summary>The sound switch with the music and effects volumes, the language dialogue and the How-to-play help.</summary>
public sealed class SettingScreen : UIScreen
{
    public GameObject? soundOn;
    public GameObject? soundOff;
    public Button? languageButton;
    public GameObject[] languageText = [];
    public GameObject? LangDialogue;
    public GameObject? quitDialogue;
    public List<Button> buttonsList = new();
    public Sprite? greenSprite;
    public Sprite? blueSprite;
    public Slider? musicVolume;
    public Slider? effectsVolume;
    public CanvasGroup? volumes;

    protected override void OnEnable()
    {
        // The screen can be left with the dialogue open (the back key); it opens again closed.
        OnLangDialogueClose();
        quitDialogue?.SetActive(false);
        musicVolume?.SetValue(DataStorage.GetMusicVolume(), notify: false);
        effectsVolume?.SetValue(DataStorage.GetEffectsVolume(), notify: false);
        EnableSoundIcon();
        // The row shows the current language's name without the dialogue being opened first.
        SetLanguageButtonSprite();
    }

    // The marking follows a choice at once while the dialogue is open.
    protected override void OnDisable() => LanguageManager.LanguageChange -= OnLanguageChanged;

    public void EnableSoundIcon()
    {
        bool on = DataStorage.isMusicOn();
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
        // The levels stay adjustable while the switch is off, shown faded as they sound nothing.
        if (volumes is not null) volumes.alpha = on ? 1 : 0.5f;
        Click();
    }

    public void OnMusicButtonClick()
    {
        DataStorage.ToggleMusic();
        EnableSoundIcon();
        Click();
    }

    /// <summary>The music follows while the slider moves.</summary>
    public void OnMusicVolumeChanged(float volume) => DataStorage.SetMusicVolume(volume);

    public void OnEffectsVolumeChanged(float volume) => DataStorage.SetEffectsVolume(volume);

    /// <summary>Letting go of the effects slider plays a click at the new level, so the player hears what they chose.</summary>
    public void OnEffectsVolumeReleased(float volume) => Click();

    public void OnLanguageButtonClick()
    {
        Click();
        LangDialogue?.SetActive(true);
        SetLanguageButtonSprite();
        LanguageManager.LanguageChange -= OnLanguageChanged;
        LanguageManager.LanguageChange += OnLanguageChanged;
    }

    public void SetLanguageButtonSprite()
    {
        int current = LanguageManager.Instance.CurrentLanguage;
        for (int i = 0; i < buttonsList.Count; i++)
        {
            if (buttonsList[i].GetComponent<Image>() is { } image) image.sprite = i == current ? greenSprite : blueSprite;
        }
        foreach (var label in languageText) label.SetActive(false);
        if ((uint)current < (uint)languageText.Length) languageText[current].SetActive(true);
    }

    public void OnLanguageChanged() => SetLanguageButtonSprite();

    public void OnLangDialogueClose()
    {
        LanguageManager.LanguageChange -= OnLanguageChanged;
        LangDialogue?.SetActive(false);
    }

    public void OnHowToPlayPressed()
    {
        Click();
        ScreenManager.Instance.ShowHowToPlayHelpPopUp(true);
    }

    public void OnQuitButtonClick()
    {
        Click();
        quitDialogue?.SetActive(true);
    }

    public void OnQuitCancel()
    {
        Click();
        quitDialogue?.SetActive(false);
    }

    /// <summary>Ends the game as the window's close button does; the host saves everything on the way out.</summary>
    public void OnQuitConfirm()
    {
        Click();
        Application.Quit();
    }

    public override void OnBackPress()
    {
        var help = ScreenManager.Instance.HowToPlayHelpPopUp;
        if (help is { ActiveInHierarchy: true }) return;
        // The back key closes the question first, as Cancel does.
        if (quitDialogue is { ActiveInHierarchy: true })
        {
            OnQuitCancel();
            return;
        }
        base.OnBackPress();
        ScreenManager.Instance.DeActivate(ScreenID.SettingScreen);
    }

    private static void Click() => SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
}

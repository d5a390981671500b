using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>The base of every screen: shown and hidden by id, and polling the back key while active.</summary>
public class UIScreen : Behaviour
{
    public ScreenID screenId;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public bool IsActive() => gameObject.ActiveInHierarchy;

    /// <summary>
    /// The back key acts once per press, on the frame it goes down, and a screen that became
    /// active in this frame (say, shown by another screen's back operation) waits for the next press.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || EnabledFrame == Time.frameCount) return;
        var screens = ScreenManager.Instance;
        if (screens.IsGameActive() || screens.IsNoInternetActive() || UnderSettings(screens)) return;
        OnBackPress();
    }

    // The settings show over the screen they were opened from, and the press that closes them
    // is theirs alone, whichever of the two is updated first.
    private bool UnderSettings(ScreenManager screens) =>
        screenId != ScreenID.SettingScreen
        && screens.GetScreen(ScreenID.SettingScreen) is SettingScreen settings
        && (settings.IsActive() || settings.ClosedByBackFrame == Time.frameCount);

    public virtual void OnBackPress()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
    }
}

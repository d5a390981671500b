using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>Sound, language and help.</summary>
public sealed class SettingScreen : UIScreen
{
    public override void OnBackPress()
    {
        var help = ScreenManager.Instance.HowToPlayHelpPopUp;
        if (help is { ActiveInHierarchy: true }) return;
        base.OnBackPress();
        ScreenManager.Instance.DeActivate(ScreenID.SettingScreen);
    }
}

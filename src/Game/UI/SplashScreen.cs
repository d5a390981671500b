using System.Collections;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;

namespace Brainrow.Game.UI;

/// <summary>The first screen: adopts the device language on the first start, then hands over to the home screen.</summary>
public sealed class SplashScreen : UIScreen
{
    private const int LanguageAdoptedMarker = 10;

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (PlayerPrefs.GetInt("isFirstRunForLang", 0) != LanguageAdoptedMarker)
        {
            PlayerPrefs.SetInt("isFirstRunForLang", LanguageAdoptedMarker);
            SetNativeLanguage();
        }
        LanguageManager.Instance.ChangeLanguage(DataStorage.GetCurrentLanguage());
        yield return WaitForEndOfFrame.Instance;
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(screenId);
        StartupTiming.MarkHomeShown();
    }

    /// <summary>
    /// The language this start plays in: the device's on the first start, whose adoption is still to
    /// come when the services start, else the stored one.
    /// </summary>
    public static int StartLanguage() =>
        PlayerPrefs.GetInt("isFirstRunForLang", 0) != LanguageAdoptedMarker ? (int)LanguageFor(Device.Info.SystemLanguage) : DataStorage.GetCurrentLanguage();

    public void SetNativeLanguage() => DataStorage.SetCurrentLanguageIndex((int)LanguageFor(Device.Info.SystemLanguage));

    public static Languages LanguageFor(string? systemLanguage) => systemLanguage switch
    {
        "Danish" => Languages.Danish,
        "Dutch" => Languages.Dutch,
        "French" => Languages.French,
        "German" => Languages.German,
        "Italian" => Languages.Italian,
        "Norwegian" => Languages.Norwegian,
        "Spanish" => Languages.Spanish,
        _ => Languages.English,
    };
}

using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Game.SQL;

/// <summary>Class-wide accessors over the preference store. Every reader goes to the store, so changes are seen at once.</summary>
public sealed class DataStorage : Behaviour
{
    public static int GetCurrentLanguage() => PlayerPrefs.GetInt("CurrentLanguageIndex", 2);

    public static void SetCurrentLanguageIndex(int languageIndex) => PlayerPrefs.SetInt("CurrentLanguageIndex", languageIndex);

    public static bool isMusicOn() => PlayerPrefs.GetInt("isMusicOn", 1) == 1;

    public static void ToggleMusic() => PlayerPrefs.SetInt("isMusicOn", isMusicOn() ? 0 : 1);

    /// <summary>The music's volume, 0 to 1, under the sound switch; 1 is the mix as made, effects 6 dB above the music.</summary>
    public static float GetMusicVolume() => Volume("musicVolume");

    public static void SetMusicVolume(float volume) => PlayerPrefs.SetFloat("musicVolume", Math.Clamp(volume, 0, 1));

    /// <summary>The effects' volume, 0 to 1, under the sound switch.</summary>
    public static float GetEffectsVolume() => Volume("effectsVolume");

    public static void SetEffectsVolume(float volume) => PlayerPrefs.SetFloat("effectsVolume", Math.Clamp(volume, 0, 1));

    // A value edited by hand or damaged on disk plays at a level it can, never louder than the mix.
    private static float Volume(string key) => PlayerPrefs.GetFloat(key, 1) is var v && float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;

    public static bool isSoundOn() => PlayerPrefs.GetInt("isSoundOn", 1) == 1;

    public static void ToggleSound() => PlayerPrefs.SetInt("isSoundOn", isSoundOn() ? 0 : 1);

    public static void StoreFirstRun(int status) => StoreFirstRun(status, FirstRunKey(QuestionBanks.EnglishFile));

    public static int RetrieveFirstRun() => RetrieveFirstRun(FirstRunKey(QuestionBanks.EnglishFile));

    /// <summary>
    /// The first-run marker of a bank's working copy: "FRN" for the English bank, as it always was, and one
    /// per other bank, so a bank first copied later (a language chosen later) is not taken for a kept copy.
    /// </summary>
    public static string FirstRunKey(string databaseName) => databaseName == QuestionBanks.EnglishFile ? "FRN" : "FRN." + databaseName;

    public static void StoreFirstRun(int status, string key)
    {
        PlayerPrefs.SetInt(key, status);
        PlayerPrefs.Save();
    }

    public static int RetrieveFirstRun(string key) => PlayerPrefs.GetInt(key, 0);

    public static void SetIsLogin(int val)
    {
        PlayerPrefs.SetInt("IsLogin", val);
        PlayerPrefs.Save();
    }

    public static bool GetIsLogin() => PlayerPrefs.GetInt("IsLogin", 0) == 1;

    public static void SetUserData(string data)
    {
        PlayerPrefs.SetString("PlayerData", data);
        PlayerPrefs.Save();
    }

    public static string GetUserData() => PlayerPrefs.GetString("PlayerData", "");

    public static string RetrieveGameData(string type) => PlayerPrefs.GetString("GameData" + type, "");
}

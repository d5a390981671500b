using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>The current interface language, kept as a stored index, and its change announcement.</summary>
public sealed class LanguageManager : Singleton<LanguageManager>
{
    private static readonly (string Name, string Code)[] table =
    [
        ("Dansk", "da"), ("Nederlands", "nl"), ("English", "en"), ("Français", "fr"),
        ("Deutsch", "de"), ("Italiano", "it"), ("Norsk", "no"), ("Español", "es"),
    ];

    /// <summary>The codes of every interface language, in the settings' order.</summary>
    public static IEnumerable<string> Codes => table.Select(t => t.Code);

    public static event Action? LanguageChange;

    public static bool HasLanguageChangeHandler => LanguageChange is not null;

    public int CurrentLanguage => DataStorage.GetCurrentLanguage();

    public void ChangeLanguage(int id)
    {
        DataStorage.SetCurrentLanguageIndex(id);
        LanguageChange?.Invoke();
    }

    public void Initialize() => ChangeLanguage(DataStorage.GetCurrentLanguage());

    // The index is read as unsigned, so negative values fall back like any out-of-range one.
    public string LanguageName() => (uint)DataStorage.GetCurrentLanguage() < table.Length ? table[DataStorage.GetCurrentLanguage()].Name : "en";

    public string GetLangCode() => CodeOf(DataStorage.GetCurrentLanguage());

    /// <summary>The code of a stored language index; "en" for one out of range.</summary>
    public static string CodeOf(int index) => (uint)index < table.Length ? table[index].Code : "en";
}

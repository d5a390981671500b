namespace Brainrow.App;

/// <summary>What the desktop tells about the device: its language from the locale, and its data folder.</summary>
public static class DeviceFacts
{
    private static readonly Dictionary<string, string> languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["fr"] = "French",
        ["de"] = "German",
        ["it"] = "Italian",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["fi"] = "Finnish",
        ["pt"] = "Portuguese",
        ["pl"] = "Polish",
        ["ru"] = "Russian",
        ["ja"] = "Japanese",
        ["zh"] = "Chinese",
        ["ko"] = "Korean",
        ["tr"] = "Turkish",
        ["cs"] = "Czech",
    };

    /// <summary>The language of LC_ALL, LC_MESSAGES or LANG ("nb_NO.UTF-8" → Norwegian); null when none names one.</summary>
    public static string? SystemLanguage(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return null;
            var code = value.Split('_', '.', '@', '-')[0];
            return languages.TryGetValue(code, out var language) ? language : null;
        }
        return null;
    }

    /// <summary>A language given by name in any case ("german") or by code ("de", "nb"), as the locale would name it; null when unknown.</summary>
    public static string? LanguageNamed(string value)
    {
        value = value.Trim();
        if (languages.TryGetValue(value, out var byCode)) return byCode;
        return languages.Values.FirstOrDefault(name => string.Equals(name, value, StringComparison.OrdinalIgnoreCase));
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Brainrow");
    }
}

using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brainrow.Engine;
using Brainrow.Game.SQL;

namespace Brainrow.Game.Localization;

/// <summary>
/// The interface texts of the eight languages, one flat key → text table per language, shipped
/// inside the assembly from Localization/Strings/&lt;code&gt;.json. A key missing from a table
/// falls back to English, then to the key itself, so a gap shows instead of crashing.
/// </summary>
public static partial class Strings
{
    /// <summary>The table codes, indexed by the <see cref="Languages"/> value.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["da", "nl", "en", "fr", "de", "it", "no", "es"];

    public const string English = "en";

    // Read on first use: a session needs its own language and English, the fallback, of the eight.
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables = new();
    private static readonly Lock tablesLock = new();
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> substitutes = new();

    /// <summary>The code of the stored language; an index outside the table reads as English.</summary>
    public static string CurrentCode
    {
        get
        {
            int index = DataStorage.GetCurrentLanguage();
            return (uint)index < Codes.Count ? Codes[index] : English;
        }
    }

    public static IReadOnlyDictionary<string, string> Table(string code) =>
        substitutes.TryGetValue(code, out var draft) ? draft : BuiltIn(code) ?? BuiltIn(English)!;

    /// <summary>A built-in table, read the first time it is asked for; null for a code without one.</summary>
    private static IReadOnlyDictionary<string, string>? BuiltIn(string code)
    {
        lock (tablesLock)
        {
            if (tables.TryGetValue(code, out var table)) return table;
            if (!Codes.Contains(code)) return null;
            tables[code] = table = Load(code);
            return table;
        }
    }

    /// <summary>
    /// Puts a draft table (a translator's work in progress, a test's marked texts) in place of a
    /// built-in one until the result is disposed.
    /// </summary>
    public static IDisposable Substitute(string code, IReadOnlyDictionary<string, string> table)
    {
        substitutes[code] = table;
        return new Restore(code);
    }

    private sealed class Restore(string code) : IDisposable
    {
        public void Dispose() => substitutes.Remove(code);
    }

    /// <summary>The text of a key in the stored language.</summary>
    public static string Get(string key) => Get(key, CurrentCode);

    public static string Get(string key, string code)
    {
        if (Table(code).TryGetValue(key, out var text) && text.Length > 0) return text;
        return Table(English).TryGetValue(key, out var english) ? english : key;
    }

    /// <summary>A text with {0}-style holes filled; whole numbers are written in the player's format.</summary>
    public static string Format(string key, params object[] args) => FormatText(key, Get(key), args);

    /// <summary>
    /// A text that counts something, in the form the language uses for that count: the table's
    /// "key.one" where the language's rule calls the count singular, else "key". The count fills
    /// {0} unless other values are given.
    /// </summary>
    public static string Count(string key, long count, params object[] args)
    {
        string code = CurrentCode;
        string form = IsSingular(code, count) && Table(English).ContainsKey(key + ".one") ? key + ".one" : key;
        if (args.Length == 0) args = [count];
        return FormatText(form, Get(form, code), args);
    }

    private static string FormatText(string key, string text, object[] args)
    {
        var filled = args.Select(a => a is int or long ? Number(Convert.ToInt64(a, CultureInfo.InvariantCulture)) : a).ToArray();
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, filled);
        }
        catch (FormatException)
        {
            // A translation with a broken hole shows the English text rather than failing the screen.
            Log.Error($"The text '{key}' in {CurrentCode}.json has a hole that cannot be filled; showing the English text.");
            return string.Format(CultureInfo.InvariantCulture, Get(key, English), filled);
        }
    }

    /// <summary>
    /// A name from the question bank (kind "league", "skill" or "sub") in the player's language:
    /// "Bronze League" is shown through "league.bronze_league". A name the tables do not know (a
    /// bank of one's own) is shown as the bank writes it. The bank and the record keep the name itself.
    /// </summary>
    public static string Name(string kind, string? name) => Name(kind, name, CurrentCode);

    public static string Name(string kind, string? name, string code)
    {
        if (string.IsNullOrWhiteSpace(name)) return name ?? "";
        var key = kind + "." + Slug(name);
        return Table(English).ContainsKey(key) ? Get(key, code) : name;
    }

    /// <summary>The house ad's headline for a category, written for it in each language; the shared template for a category of one's own.</summary>
    public static string Headline(string? category)
    {
        if (string.IsNullOrWhiteSpace(category)) return Format("ads.headline", "");
        var own = "ads.headline." + Slug(category);
        if (Table(English).ContainsKey(own)) return Get(own);
        var key = CategoryKey(category);
        return Format("ads.headline", key is not null && Table(English).ContainsKey(key) ? Get(key) : category);
    }

    private static string Slug(string name)
    {
        var slug = new System.Text.StringBuilder(name.Length);
        foreach (char c in name.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '_') slug.Append('_');
        }
        return slug.ToString().TrimEnd('_');
    }

    /// <summary>The key of a category's name: "Food & Drink" is "category.food_drink"; null for no name.</summary>
    public static string? CategoryKey(string? category)
    {
        if (string.IsNullOrWhiteSpace(category)) return null;
        return "category." + category.Trim().ToLowerInvariant().Replace(" & ", "_", StringComparison.Ordinal).Replace(' ', '_');
    }

    /// <summary>A language's interface texts and, beside them, the names of the question bank's leagues, skills and subcategories.</summary>
    private static IReadOnlyDictionary<string, string> Load(string code)
    {
        var table = new Dictionary<string, string>(Load("Strings", code));
        foreach (var (key, text) in Load("Names", code)) table.TryAdd(key, text);
        return table;
    }

    private static IReadOnlyDictionary<string, string> Load(string folder, string code)
    {
        var assembly = typeof(Strings).Assembly;
        var name = $"Brainrow.Game.Localization.{folder}.{code}.json";
        using var stream = assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The language table {name} is not built into {assembly.GetName().Name}.");
        try
        {
            return JsonSerializer.Deserialize(stream, TableJson.Default.DictionaryStringString)
                ?? new Dictionary<string, string>();
        }
        catch (JsonException ex) when (code != English)
        {
            // A damaged translation leaves the game in English for that language, not unable to start.
            Log.Error($"The language table {folder}/{code}.json is not a flat JSON object of texts ({ex.Message}); its texts are shown in English.");
            return new Dictionary<string, string>();
        }
    }

    /// <summary>For tests and tools: the resource names of every table built in.</summary>
    public static IEnumerable<string> BuiltInTables() =>
        Assembly.GetExecutingAssembly().GetManifestResourceNames().Where(n => n.StartsWith("Brainrow.Game.Localization.Strings.", StringComparison.Ordinal));

    // Generated metadata: the reflection serializer would emit and compile its readers at start.
    [JsonSerializable(typeof(Dictionary<string, string>))]
    private sealed partial class TableJson : JsonSerializerContext;
}

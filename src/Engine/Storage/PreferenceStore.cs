using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brainrow.Engine.Storage;

/// <summary>
/// Key/value store of ints, floats and strings kept in one JSON file. Saving writes a temporary
/// file and renames it over the old one, so a crash never leaves half a store. A damaged file
/// is logged and set aside, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public string? FilePath => path;

    public bool IsDirty { get; private set; }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                var type = (string?)entry["type"];
                values[key] = type switch
                {
                    "int" => (object)(int)entry["value"]!,
                    "float" => (float)entry["value"]!,
                    "string" => (string?)entry["value"] ?? "",
                    _ => throw new JsonException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error($"Preference file '{path}' could not be read ({ex.Message}); it was kept as '{aside}' and preferences start empty.");
            }
            catch (IOException moveError)
            {
                Log.Error($"Preference file '{path}' could not be read ({ex.Message}) nor set aside ({moveError.Message}); preferences start empty and the file is left as it is.");
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    private void Set(string key, object value)
    {
        values[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store now. A failure is logged and the values stay in memory for the next save.</summary>
    public void Save()
    {
        if (path is null)
        {
            IsDirty = false;
            return;
        }
        var root = new JsonObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                float f => new JsonObject { ["type"] = "float", ["value"] = f },
                _ => new JsonObject { ["type"] = "string", ["value"] = (string)value },
            };
        }
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{path}': {ex.Message}");
        }
    }

    public override string ToString() => string.Join(", ", values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}

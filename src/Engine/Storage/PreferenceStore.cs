using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brainrow.Engine.Storage;

/// <summary>
/// Key/value store of ints, floats and strings kept in one JSON file. Saving writes a temporary
/// file and renames it over the old one, so a crash never leaves half a store; each good save is
/// also kept as the last good generation (<c>.bak</c>). A damaged file is read entry by entry:
/// a bad entry is taken from the last good generation, or dropped; a file that cannot be parsed
/// at all is replaced by that generation whole. Either way a copy of the file as it was is kept.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Func<string, object, string?>? check;

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore() { }

    /// <param name="path">the file</param>
    /// <param name="check">for a key and its stored value, why the value cannot be used, or null: a refused value counts as a bad entry</param>
    public PreferenceStore(string path, Func<string, object, string?>? check = null)
    {
        this.path = path;
        this.check = check;
        Load();
    }

    public string? FilePath => path;

    /// <summary>The last good generation of the file.</summary>
    public string? BackupPath => path is null ? null : path + ".bak";

    /// <summary>Changes not on disk yet, or the last save failed.</summary>
    public bool IsDirty => dirty || SaveFailed;

    private bool dirty;

    /// <summary>
    /// When set, <see cref="Save"/> takes the store's text at once and <see cref="WriteBehind"/> puts it
    /// on disk, so the frame that saves does not wait for the disk.
    /// </summary>
    public bool SavesBehind { get; set; }

    // Saves taken, and the last written and the last failed of them, counted on the writer.
    private long taken;
    private long written;
    private long failed;
    private volatile string? lastText;

    /// <summary>The last save taken could not be written (a full disk); the next save writes it again.</summary>
    public bool SaveFailed => Volatile.Read(ref failed) > Volatile.Read(ref written);

    // A file deleted on purpose is a reset: the last good generation is not brought back for it.
    private void Load()
    {
        // A folder in its place cannot be read and is no reset: the last good save stands in.
        if (path is null || (!File.Exists(path) && !Directory.Exists(path))) return;
        string? problem;
        List<(string Key, JsonElement Entry)>? entries = null;
        try
        {
            problem = PreferenceFile.Parse(DataFile.ReadAllText(path), out entries);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }

        var backup = new Lazy<Dictionary<string, object>>(ReadBackup);
        bool repaired = false;
        if (entries is null)
        {
            foreach (var (key, value) in backup.Value) values[key] = value;
            Log.Failure(backup.Value.Count > 0
                ? $"Preference file '{path}' could not be read ({problem}); the last good save '{BackupPath}' is used instead."
                : $"Preference file '{path}' could not be read ({problem}) and there is no good earlier save ('{BackupPath}'); preferences start empty.");
            repaired = true;
        }
        else
        {
            foreach (var (key, read, entryProblem) in PreferenceFile.Entries(entries))
            {
                var why = read is null ? entryProblem : check?.Invoke(key, read);
                var value = why is null ? read : null;
                if (value is not null)
                {
                    values[key] = value;
                    continue;
                }
                repaired = true;
                if (backup.Value.TryGetValue(key, out var earlier))
                {
                    values[key] = earlier;
                    Log.Failure($"Preference '{key}' in '{path}' is bad ({why}); the value of the last good save is used.");
                }
                else
                {
                    Log.Failure($"Preference '{key}' in '{path}' is bad ({why}) and no good earlier save holds it; it is dropped.");
                }
            }
        }
        if (!repaired) return;
        KeepCopy();
        dirty = true;
        Save();
    }

    private Dictionary<string, object> ReadBackup()
    {
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (BackupPath is null || !File.Exists(BackupPath)) return found;
            if (PreferenceFile.Parse(DataFile.ReadAllText(BackupPath), out var entries) is not null) return found;
            foreach (var (key, value, _) in PreferenceFile.Entries(entries!))
            {
                if (value is not null && check?.Invoke(key, value) is null) found[key] = value;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"The last good preference save '{BackupPath}' cannot be read: {ex.Message}");
        }
        return found;
    }

    private void KeepCopy()
    {
        try
        {
            var copy = DataFile.SetAside(path!);
            Log.Info($"A copy of the preference file as it was is kept as '{copy}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"No copy of the damaged preference file '{path}' could be kept: {ex.Message}");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float; infinities and NaN are refused here because the file could never be saved with them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference '{key}' must be a finite number.");
        Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value);

    private void Set(string key, object value)
    {
        // The same value again (start-up sets several) leaves nothing to save.
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    /// <summary>Writes the store now. A failure is logged and the values stay in memory for the next save.</summary>
    public void Save()
    {
        var piece = FrameWork.Begin("save preferences");
        try
        {
            if (SavesBehind && path is not null) SaveBehind();
            else SaveNow();
        }
        finally
        {
            FrameWork.End(piece);
        }
    }

    private void SaveBehind()
    {
        var text = Text();
        lastText = text;
        dirty = false;
        long n = ++taken;
        WriteBehind.Post(() => Written(n, Write(text)));
    }

    private void Written(long n, bool ok)
    {
        if (ok) Volatile.Write(ref written, n);
        else Volatile.Write(ref failed, n);
    }

    /// <summary>On the writer, after a failed save: writes the last save taken again (once the disk has room); whether it went in.</summary>
    public bool WriteLastAgain()
    {
        if (lastText is not { } text || path is null) return false;
        bool ok = Write(text);
        if (ok) Volatile.Write(ref written, Math.Max(Volatile.Read(ref failed), Volatile.Read(ref written)));
        return ok;
    }

    private void SaveNow()
    {
        if (path is null)
        {
            dirty = false;
            return;
        }
        if (Write(Text())) dirty = false;
    }

    private string Text()
    {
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
        return root.ToJsonString(Indented);
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    // Both files; false, with the store as it was on disk, when the file could not be replaced.
    private bool Write(string text)
    {
        try
        {
            AtomicFile.WriteAllText(path!, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Preferences could not be saved to '{path}': {ex.Message}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(BackupPath!, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"The last good preference save '{BackupPath}' could not be replaced: {ex.Message}");
        }
        return true;
    }

    public override string ToString() => string.Join(", ", values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}

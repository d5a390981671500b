using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Platform.Cloud;

/// <summary>
/// The cloud backend kept on this machine: sign-in makes a random user id, the database is one
/// JSON tree in a file of the data folder (written atomically), and analytics go to a JSON-lines file.
/// Completions are posted to the main thread, as a remote backend's would be.
/// </summary>
public sealed partial class EmbeddedCloud : ICloudBackend, ICloudAuth, ICloudDatabase, IAnalytics
{
    // Names keep their letters and apostrophes as the game wrote them, in the file and in what a read returns.
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string storePath;
    private readonly string analyticsPath;
    // Events are kept for a look by hand; the file is rotated so it never grows without bound.
    public const long AnalyticsFileBytes = 1024 * 1024;
    public const int AnalyticsFilesKept = 3;
    private readonly Action<Action> post;
    private readonly object gate = new();
    private JsonObject root = new();
    private string? damage;

    public EmbeddedCloud(string dataFolder, Action<Action> postToMainThread)
    {
        storePath = System.IO.Path.Combine(dataFolder, "cloud.json");
        analyticsPath = System.IO.Path.Combine(dataFolder, "analytics.jsonl");
        post = postToMainThread;
        Load();
    }

    public ICloudAuth Auth => this;
    public ICloudDatabase Database => this;
    public IAnalytics Analytics => this;
    public bool CollectionEnabled { get; set; }

    /// <summary>
    /// When set, a write changes the tree at once and <see cref="WriteBehind"/> puts the file on disk,
    /// in order with the game's other saves; the completion is posted once the file is there.
    /// </summary>
    public bool WritesBehind { get; init; }

    /// <summary>Why the store file could not be used, or null when it is sound.</summary>
    public string? Damage => damage;

    /// <summary>The store's tree from its text.</summary>
    /// <exception cref="JsonException">the text is not a sound store</exception>
    /// <exception cref="InvalidOperationException">the text holds what no string can</exception>
    private static JsonObject Parse(string text)
    {
        // Duplicate keys would only fail later, on first use of the node; a wrong shape would be overwritten.
        var parsed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        var tree = parsed as JsonObject ?? throw new JsonException("the top level is not a JSON object");
        if (tree.TryGetPropertyValue("users", out var users) && users is not JsonObject)
        {
            throw new JsonException("\"users\" is not an object");
        }
        // Text no string can hold (half a UTF-16 surrogate pair) would fail every read and write later.
        _ = tree.ToJsonString();
        return tree;
    }

    private void Load()
    {
        // A folder in its place is a store that cannot be read, not a missing one: a new record would later replace the player's.
        if (!File.Exists(storePath) && !Directory.Exists(storePath))
        {
            LastGoodCopy.KeepOrphan(storePath);
            return;
        }
        try
        {
            root = Parse(DataFile.ReadAllText(storePath));
            LastGoodCopy.Refresh(storePath, text => Parse(text));
            return;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            if (LastGoodCopy.TryRead(storePath, Parse, out var why) is { } good && PutBack(good, ex.Message)) return;
            // The file may still hold a player's record: keep it untouched, keep a copy aside,
            // and refuse reads and writes so nothing replaces it.
            root = new JsonObject();
            string aside;
            try { aside = DataFile.SetAside(storePath); } catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { aside = "(no copy could be made)"; }
            damage = $"the cloud store '{storePath}' cannot be read ({ex.Message}; {why}); repair it, or move it away to start a new account, then restart the game";
            Log.Failure($"Embedded cloud: {damage}. It is left as it is and a copy was kept as '{aside}'. " +
                      "Nothing is read from or written to it until then.");
        }
    }

    // A copy of the damaged store goes aside and the last good copy is renamed over it.
    private bool PutBack(JsonObject good, string problem)
    {
        try
        {
            var aside = DataFile.SetAside(storePath);
            AtomicFile.WriteAllText(storePath, good.ToJsonString(indented));
            root = good;
            Log.Failure($"Embedded cloud: the cloud store '{storePath}' cannot be read ({problem}); the last good copy " +
                        $"'{LastGoodCopy.PathOf(storePath)}' is used instead, and the damaged store is kept as '{aside}'.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Embedded cloud: the last good copy of '{storePath}' could not be put in its place: {ex.Message}");
            return false;
        }
    }

    /// <summary>The id of the store's only record, or null when it holds none, several, or cannot be read.</summary>
    public string? SoleUserId()
    {
        lock (gate)
        {
            return damage is null && root["users"] is JsonObject users && users.Count == 1 && users.First().Value is JsonObject ? users.First().Key : null;
        }
    }

    public void SignInAnonymously(Action<SignInResult> completion)
    {
        var id = RandomId();
        post(() => completion(new SignInResult(CloudStatus.Succeeded, new CloudUser(id, ""))));
    }

    /// <summary>28 letters and digits from the system's secure random source, drawn through Guid so the
    /// first start does not load the whole cryptography library (a few MiB) for one id.</summary>
    private static string RandomId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[28];
        int filled = 0;
        Span<byte> bytes = stackalloc byte[16];
        while (filled < chars.Length)
        {
            Guid.NewGuid().TryWriteBytes(bytes);
            // Bytes 6 and 8 carry the version and variant bits; the other 14 are random.
            for (int i = 0; i < bytes.Length && filled < chars.Length; i++)
            {
                // 248 = 4 × 62: rejecting the rest keeps every letter equally likely.
                if (i is 6 or 8 || bytes[i] >= 248) continue;
                chars[filled++] = alphabet[bytes[i] % alphabet.Length];
            }
        }
        return new string(chars);
    }

    public void Read(string path, Action<ReadResult> completion)
    {
        ReadResult result;
        lock (gate)
        {
            result = damage is not null
                ? new ReadResult(CloudStatus.Failed, null, damage)
                : new ReadResult(CloudStatus.Succeeded, Find(path)?.ToJsonString(compact));
        }
        post(() => completion(result));
    }

    public void SetString(string path, string value, Action<WriteResult>? completion = null) => Write(path, JsonValue.Create(value), completion);

    public void SetInt(string path, int value, Action<WriteResult>? completion = null) => Write(path, JsonValue.Create(value), completion);

    public void SetRawJson(string path, string json, Action<WriteResult>? completion = null)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            var failed = new WriteResult(CloudStatus.Failed, $"not valid JSON: {ex.Message}");
            post(() => completion?.Invoke(failed));
            return;
        }
        Write(path, node, completion);
    }

    private void Write(string path, JsonNode? value, Action<WriteResult>? completion)
    {
        if (WritesBehind)
        {
            WriteBehindTree(path, value, completion);
            return;
        }
        WriteResult result;
        lock (gate)
        {
            if (damage is not null)
            {
                result = new WriteResult(CloudStatus.Failed, damage);
            }
            else
            {
                var before = root.DeepClone().AsObject();
                try
                {
                    Place(path, value);
                    AtomicFile.WriteAllText(storePath, root.ToJsonString(indented));
                    LastGoodCopy.Refresh(storePath, text => Parse(text));
                    result = new WriteResult(CloudStatus.Succeeded);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    root = before;
                    result = new WriteResult(CloudStatus.Failed, ex.Message);
                }
            }
        }
        post(() => completion?.Invoke(result));
    }

    private void WriteBehindTree(string path, JsonNode? value, Action<WriteResult>? completion)
    {
        string text;
        lock (gate)
        {
            if (damage is not null)
            {
                var refused = new WriteResult(CloudStatus.Failed, damage);
                post(() => completion?.Invoke(refused));
                return;
            }
            var before = root.DeepClone().AsObject();
            try
            {
                Place(path, value);
                text = root.ToJsonString(indented);
            }
            catch (InvalidOperationException ex)
            {
                root = before;
                var failed = new WriteResult(CloudStatus.Failed, ex.Message);
                post(() => completion?.Invoke(failed));
                return;
            }
        }
        // Each write holds the whole tree: a write that fails (a full disk) is reported, and the
        // caller's next one, which it sends again, puts this change on disk with it.
        WriteBehind.Post(() =>
        {
            WriteResult result;
            try
            {
                AtomicFile.WriteAllText(storePath, text);
                LastGoodCopy.Refresh(storePath, text => Parse(text));
                result = new WriteResult(CloudStatus.Succeeded);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                result = new WriteResult(CloudStatus.Failed, ex.Message);
            }
            post(() => completion?.Invoke(result));
        });
    }

    private static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    private JsonNode? Find(string path)
    {
        JsonNode? node = root;
        foreach (var seg in Segments(path))
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(seg, out var child) ? child : null;
            if (node is null) return null;
        }
        return node;
    }

    private void Place(string path, JsonNode? value)
    {
        var segs = Segments(path);
        if (segs.Length == 0)
        {
            root = value as JsonObject ?? throw new InvalidOperationException("The root must be an object.");
            return;
        }
        JsonObject parent = root;
        foreach (var seg in segs[..^1])
        {
            if (!parent.TryGetPropertyValue(seg, out var child) || child is null)
            {
                child = new JsonObject();
                parent[seg] = child;
            }
            // A node that holds a value is not made into an object under it: that would replace the value.
            parent = child as JsonObject ?? throw new InvalidOperationException($"'{seg}' on the way to '{path}' holds a value, not an object.");
        }
        if (value is null) parent.Remove(segs[^1]);
        else parent[segs[^1]] = value;
    }

    // The common kinds as typed values: a value of type object is written through the reflection
    // serializer, which loads and compiles its metadata machinery for one event at start.
    private static JsonValue? Value(object? v) => v switch
    {
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        bool b => JsonValue.Create(b),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create(f),
        _ => JsonValue.Create(v),
    };

    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (!CollectionEnabled) return;
        var p = new JsonObject();
        foreach (var (key, v) in parameters) p[key] = Value(v);
        var line = new JsonObject { ["time"] = DateTime.UtcNow.ToString("O"), ["event"] = name, ["params"] = p }.ToJsonString();
        try
        {
            lock (gate)
            {
                RotatingFile.MakeRoom(analyticsPath, line.Length + 1, AnalyticsFileBytes, AnalyticsFilesKept);
                File.AppendAllText(analyticsPath, line + "\n");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics event '{name}' could not be recorded: {ex.Message}");
        }
    }
}

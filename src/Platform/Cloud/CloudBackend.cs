namespace Brainrow.Platform.Cloud;

public enum CloudStatus
{
    Succeeded,
    Failed,
    Cancelled,
}

/// <summary>The user of a successful anonymous sign-in.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

public sealed record SignInResult(CloudStatus Status, CloudUser? User, string? Error = null);

/// <summary>A one-time read: the node's raw JSON text, or null/empty when the node holds nothing.</summary>
public sealed record ReadResult(CloudStatus Status, string? RawJson, string? Error = null);

public sealed record WriteResult(CloudStatus Status, string? Error = null);

/// <summary>Anonymous sign-in. The completion runs on the engine's main thread.</summary>
public interface ICloudAuth
{
    void SignInAnonymously(Action<SignInResult> completion);
}

/// <summary>A realtime JSON database addressed by slash-separated paths. Completions run on the main thread.</summary>
public interface ICloudDatabase
{
    void Read(string path, Action<ReadResult> completion);
    void SetString(string path, string value, Action<WriteResult>? completion = null);
    void SetInt(string path, int value, Action<WriteResult>? completion = null);
    /// <summary>Replaces the node with the tree of a JSON text.</summary>
    void SetRawJson(string path, string json, Action<WriteResult>? completion = null);
}

/// <summary>Event analytics with ordered, named parameters.</summary>
public interface IAnalytics
{
    bool CollectionEnabled { get; set; }
    void LogEvent(string name, params (string Name, object Value)[] parameters);
}

/// <summary>The cloud backend's three services.</summary>
public interface ICloudBackend
{
    ICloudAuth Auth { get; }
    ICloudDatabase Database { get; }
    IAnalytics Analytics { get; }
    /// <summary>Where question reports go; null for a backend that takes none.</summary>
    IQuestionReports? Reports => this as IQuestionReports;
}

/// <summary>A node of the database; children by one path segment each.</summary>
public sealed class DatabaseReference(ICloudDatabase database, string path)
{
    public string Path { get; } = path;

    public DatabaseReference Child(string segment)
    {
        if (string.IsNullOrEmpty(segment) || segment.Contains('/'))
            throw new ArgumentException($"'{segment}' is not a single path segment.", nameof(segment));
        return new DatabaseReference(database, Path.Length == 0 ? segment : $"{Path}/{segment}");
    }

    public void GetValue(Action<ReadResult> completion) => database.Read(Path, completion);
    public void SetValue(string value, Action<WriteResult>? completion = null) => database.SetString(Path, value, completion);
    public void SetValue(int value, Action<WriteResult>? completion = null) => database.SetInt(Path, value, completion);
    public void SetRawJsonValue(string json, Action<WriteResult>? completion = null) => database.SetRawJson(Path, json, completion);

    public override string ToString() => "/" + Path;
}

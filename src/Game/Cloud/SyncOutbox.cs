using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Game.Cloud;

/// <summary>
/// The latest record and balance the backend has not acknowledged yet, kept in a file so a
/// restart sends them before reading. Only the newest of each is kept: a later change replaces
/// an older one, and a whole record carries the balance too. Each change takes the next number of
/// one order shared by both kinds; the highest acknowledged number is kept in the preferences, so a
/// file that could not be removed after its changes were sent is never replayed over newer ones.
/// </summary>
public sealed partial class SyncOutbox
{
    private readonly string? path;
    private State state = new();

    /// <summary>Preference key: the highest order number the backend has acknowledged.</summary>
    public const string AcknowledgedKey = "syncAcknowledged";

    // The file may hold a key twice; reading it as the last one would credit a value never earned.
    // Generated at build time, as reflecting over the state cost start-up a few milliseconds.
    private static readonly JsonSerializerOptions Strict = new() { AllowDuplicateProperties = false, TypeInfoResolver = StateJson.Default };

    public SyncOutbox(string? path)
    {
        this.path = path;
        Load();
    }

    public string? UserId => state.userId;
    public string? RecordJson => state.record;
    public int? Coins => state.coins;
    public long RecordVersion => state.recordVersion;
    public long CoinsVersion => state.coinsVersion;
    public bool IsEmpty => state.record is null && state.coins is null;

    /// <summary>False while the last change could not be written to the file (a full disk): it lives in memory only.</summary>
    public bool OnDisk => onDisk;

    private volatile bool onDisk = true;

    /// <summary>
    /// When set, a change is taken at once and <see cref="WriteBehind"/> writes the file, in order
    /// with the other saves of the player's progress; <see cref="OnDisk"/> tells of it once the writer is done.
    /// </summary>
    public bool SavesBehind { get; set; }

    public void SetRecord(string userId, string json)
    {
        state.userId = userId;
        state.record = json;
        state.coins = null;
        state.recordVersion = NextOrder();
        Save();
    }

    public void SetCoins(string userId, int coins)
    {
        if (state.userId != userId && state.record is not null)
        {
            Log.Error($"Sync: an unsent record of user {state.userId} is replaced by changes of user {userId}.");
            state.record = null;
        }
        state.userId = userId;
        state.coins = coins;
        state.coinsVersion = NextOrder();
        Save();
    }

    public void AcknowledgeRecord(long version)
    {
        if (version != state.recordVersion || state.record is null) return;
        state.record = null;
        Acknowledged(version);
    }

    public void AcknowledgeCoins(long version)
    {
        if (version != state.coinsVersion || state.coins is null) return;
        state.coins = null;
        Acknowledged(version);
    }

    private long NextOrder() => Math.Max(Math.Max(state.recordVersion, state.coinsVersion), StoredAcknowledged(state.userId)) + 1;

    // "<number> <user id>": the number belongs to that account's changes only.
    private static long StoredAcknowledged(string? userId)
    {
        var parts = PlayerPrefs.GetString(AcknowledgedKey).Split(' ', 2);
        return parts.Length == 2 && parts[1] == userId
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void Acknowledged(long version)
    {
        if (path is null) return;
        if (version > StoredAcknowledged(state.userId))
            PlayerPrefs.SetString(AcknowledgedKey, string.Create(CultureInfo.InvariantCulture, $"{version} {state.userId}"));
        // A file left behind would be replayed at the next start; the acknowledged number must be on disk first.
        if (SavesBehind)
        {
            // Whether the file can be replaced is known only on the writer: the number goes ahead of it.
            PlayerPrefs.Save();
            Save();
        }
        else if (!Save()) PlayerPrefs.Save();
    }

    /// <summary>Whether an id can name a record node: one non-empty path segment of sane length.</summary>
    public static bool IsUsableUserId(string? userId) =>
        !string.IsNullOrEmpty(userId) && userId.Length <= MaxUserIdLength && !userId.Contains('/') && !userId.Any(char.IsControl);

    /// <summary>Ids are 28 characters; anything past this is damage.</summary>
    public const int MaxUserIdLength = 128;

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            state = JsonSerializer.Deserialize<State>(DataFile.ReadAllText(path), Strict) ?? new State();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Sync: the file of unsent changes '{path}' cannot be read ({ex.Message}); it was kept as '{SetAside(move: true)}'.");
            state = new State();
            return;
        }
        // A bad entry is dropped on its own, so it neither stops the sync nor is retried for ever.
        if (IsEmpty) return;
        if (!IsUsableUserId(state.userId))
        {
            Log.Failure($"Sync: the unsent user id '{state.userId}' cannot name a record; the unsent changes are kept as '{SetAside(move: false)}' and dropped.");
            state = new State();
            Save();
            return;
        }
        if (state.coins is < 0)
        {
            Log.Failure($"Sync: the unsent balance {state.coins} of user {state.userId} is negative, which the game never stores; it is kept as '{SetAside(move: false)}' and dropped.");
            state.coins = null;
            Save();
        }
        if (state.record is { } record && UnreadableRecord(record) is { } problem)
        {
            Log.Failure($"Sync: the unsent record of user {state.userId} cannot be read ({problem}); it is kept as '{SetAside(move: false)}' and dropped.");
            state.record = null;
            Save();
        }
        DropAcknowledged();
    }

    // What the backend acknowledged already, from a file that could not be removed or rewritten then.
    private void DropAcknowledged()
    {
        long acknowledged = StoredAcknowledged(state.userId);
        bool record = state.record is not null && state.recordVersion <= acknowledged;
        bool coins = state.coins is not null && state.coinsVersion <= acknowledged;
        if (!record && !coins) return;
        Log.Info($"Sync: the unsent changes file holds changes sent already (up to {acknowledged}); they are not sent again.");
        if (record) state.record = null;
        if (coins) state.coins = null;
        Save();
    }

    private static string? UnreadableRecord(string json)
    {
        try
        {
            UserData.FromJson(json);
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private string SetAside(bool move) => DataFile.KeepAside(path!, move);

    // Behind, true once the change is handed to the writer.
    private bool Save()
    {
        if (path is null) return true;
        // Null: nothing unsent, the file goes.
        var text = IsEmpty ? null : JsonSerializer.Serialize(state, StateJson.Default.State);
        if (!SavesBehind) return Write(text);
        WriteBehind.Post(() => Write(text));
        return true;
    }

    private bool Write(string? text, bool again = false)
    {
        try
        {
            if (text is null && File.Exists(path)) File.Delete(path!);
            else if (text is not null) AtomicFile.WriteAllText(path!, text);
            onDisk = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!again && DiskReserve.Release()) return Write(text, again: true);
            Log.Failure($"Sync: unsent changes could not be kept in '{path}': {ex.Message}");
            onDisk = text is null;
            return false;
        }
    }

    private sealed class State
    {
        [JsonInclude] public string? userId;
        [JsonInclude] public string? record;
        [JsonInclude] public int? coins;
        [JsonInclude] public long recordVersion;
        [JsonInclude] public long coinsVersion;
    }

    [JsonSerializable(typeof(State))]
    private sealed partial class StateJson : JsonSerializerContext;
}

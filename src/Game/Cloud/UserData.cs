using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brainrow.Game;

/// <summary>The player's progress record: coins, the game reached, completed and unlocked levels.</summary>
[Serializable]
public sealed class UserData
{
    [JsonPropertyOrder(0)] public User user = new();
    [JsonPropertyOrder(1)] public int lastGameID;
    [JsonPropertyOrder(2)] public List<GameLevelData> gameLevelData = new();
    [JsonPropertyOrder(3)] public List<CategoryLevel> catLevelData = new();

    /// <summary>
    /// The ids of the latest purchases whose coins this record's balance holds, written in the same
    /// write as the balance they raised; absent until the first purchase, so older records read as before.
    /// </summary>
    [JsonPropertyOrder(4)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? creditedPurchases;

    /// <summary>The days of daily challenges played; absent until the first one, so a record without them reads and writes as before.</summary>
    [JsonPropertyOrder(5)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Daily.DailyResults? daily;

    /// <summary>How many purchase ids a record keeps: far more than a store ever leaves unfinished.</summary>
    public const int CreditedKept = 200;

    // The shape is generated at build time: reflecting over it (and emitting its accessors) cost the
    // first frames after start-up 10–20 ms.
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = UserDataJson.Default,
    };

    /// <summary>The compact JSON text form, fields in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, options);

    /// <summary>Reads a record text; keys may come in any order and missing ones keep their constructor values.</summary>
    public static UserData FromJson(string json)
    {
        var data = JsonSerializer.Deserialize<UserData>(json, options) ?? throw new JsonException("The record text is null.");
        // Explicit nulls would pass the reader and fail much later, far from the bad text.
        if (data.user is null || data.gameLevelData is null || data.catLevelData is null
            || data.gameLevelData.Any(g => g is null || g.completedLevels is null)
            || data.catLevelData.Any(c => c is null || c.category is null || c.completedLevels is null || c.unlockedLevels is null))
        {
            throw new JsonException("The record text has a null where an object, a list or a name belongs.");
        }
        // The game never stores one, so it is damage.
        if (data.user.coins < 0) throw new JsonException($"The record's balance {data.user.coins} is negative.");
        if (data.daily is { } daily && (daily.days is null || daily.days.Any(d => d is null)))
            throw new JsonException("The record's daily results have a null where a list of dates belongs.");
        data.user.userId ??= "";
        data.creditedPurchases?.RemoveAll(id => id is null);
        return data;
    }

    public bool HasCredited(string purchaseId) => creditedPurchases?.Contains(purchaseId, StringComparer.Ordinal) == true;

    public void MarkCredited(string purchaseId)
    {
        creditedPurchases ??= new();
        if (HasCredited(purchaseId)) return;
        creditedPurchases.Add(purchaseId);
        if (creditedPurchases.Count > CreditedKept) creditedPurchases.RemoveRange(0, creditedPurchases.Count - CreditedKept);
    }

    public GameLevelData GetGameLevelData(int level, out bool isNew)
    {
        var found = gameLevelData.FirstOrDefault(g => g.gameId == level);
        if (found is not null)
        {
            isNew = false;
            return found;
        }
        var entry = new GameLevelData { gameId = level };
        gameLevelData.Add(entry);
        isNew = true;
        return entry;
    }

    public CategoryLevel GetCategoryData(string cat, out bool isNew)
    {
        var found = catLevelData.FirstOrDefault(c => string.Equals(c.category, cat, StringComparison.Ordinal));
        if (found is not null)
        {
            isNew = false;
            return found;
        }
        var entry = new CategoryLevel { category = cat };
        catLevelData.Add(entry);
        isNew = true;
        return entry;
    }

    public void SetUnlockedLevel(string cat, int level)
    {
        var entry = catLevelData.FirstOrDefault(c => string.Equals(c.category, cat, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"No progress entry for subcategory '{cat}'; open its level screen first.");
        entry.unlockedLevels.Add(level);
    }
}

[Serializable]
public sealed class User
{
    [JsonPropertyOrder(0)] public string userId = "";
    [JsonPropertyOrder(1)] public int coins;
}

[Serializable]
public sealed class GameLevelData
{
    [JsonPropertyOrder(0)] public int gameId;
    [JsonPropertyOrder(1)] public List<int> completedLevels = new();
}

[Serializable]
public sealed class CategoryLevel
{
    [JsonPropertyOrder(0)] public string category = "";
    [JsonPropertyOrder(1)] public List<int> completedLevels = new();
    [JsonPropertyOrder(2)] public List<int> unlockedLevels = new();
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
internal sealed partial class UserDataJson : JsonSerializerContext;

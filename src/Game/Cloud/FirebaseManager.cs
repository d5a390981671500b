using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Cloud;
using Brainrow.Game.Utils;
using Brainrow.Platform.Cloud;

namespace Brainrow.Game.Managers;

/// <summary>
/// The anonymous cloud account and the player's progress record: signs up once, loads the
/// record of the stored user id, makes the default record for a new player, writes changes back,
/// and ends start-up. Unacknowledged writes are kept and retried so nothing earned is lost.
/// </summary>
public sealed partial class FirebaseManager : Singleton<FirebaseManager>
{
    public CloudUser? firebaseUser;
    public ICloudAuth? auth;
    public UserData? userData;
    public DatabaseReference? _database;
    public bool isUserDataSet;

    private IAnalytics? analytics;
    private SyncOutbox outbox = new(null);
    // True while the temporary record stands in, or the stored record could not be read:
    // a write then would replace the player's stored record.
    private bool writesHeldBack;
    private string? crediting;
    private bool sending;
    private bool retryScheduled;
    private float retryDelay = RetryMin;
    private float readDelay = RetryMin;
    // What the outbox held when the start began: the start's read may be answered from before the
    // resend landed, so these are laid over it even once they are acknowledged.
    private (string? UserId, string? Record, int? Coins) resent;
    private const float RetryMin = 1f;
    private const float RetryMax = 60f;

    /// <summary>
    /// The preference store's check of a stored value: a user id that cannot name a record is a bad
    /// entry, so the last good save's id stands in for it instead of leaving the player on the cover.
    /// </summary>
    public static string? CheckPreference(string key, object value) => key switch
    {
        "userId" when value is not string => "a user id is text",
        "userId" when !SyncOutbox.IsUsableUserId((string)value) && (string)value != "" => "it cannot name a record",
        _ => null,
    };

    /// <summary>The backend that the host picked; none leaves the manager without a database.</summary>
    public static ICloudBackend? Backend { get; set; }

    public UserData? UsrData => userData;

    public bool WritesHeldBack => writesHeldBack;

    public SyncOutbox Outbox => outbox;

    /// <summary>Record changes the backend has not taken and the outbox could not write down: a stop now would lose them.</summary>
    public bool ChangesOnlyInMemory => !outbox.IsEmpty && !outbox.OnDisk;

    protected override void Start()
    {
        if (Backend is null)
        {
            Log.Error("No cloud backend is configured; the progress record cannot be loaded or saved.");
            ShowCoverProblem("signin.no_backend.status", "signin.no_backend.hint");
            return;
        }
        auth = Backend.Auth;
        analytics = Backend.Analytics;
        _database = new DatabaseReference(Backend.Database, "");
        // Read at once; changes from now on are written in order with the other saves.
        outbox = new SyncOutbox(Path.Combine(Device.Info.PersistentDataPath, "pending-sync.json")) { SavesBehind = PlayerPrefs.Store.SavesBehind };
        StartAnalytics();
    }

    public void StartAnalytics()
    {
        Log.Info("Startt check sign up");
        UseAnalytics(a => a.CollectionEnabled = true);
        TakeBackSoleRecord();
        if (PlayerPrefs.GetInt("isSignUpIn", 0) != 0)
        {
            Log.Info("Already sign in");
            SetUser(firebaseUser);
        }
        else
        {
            UseAnalytics(a => a.LogEvent("sign_up"));
            UserSignUpIn();
        }
    }

    /// <summary>
    /// Preferences lost with their last good save would sign up a new account beside the player's
    /// record; when the embedded store holds exactly one record, it is the player's and is taken back.
    /// </summary>
    private static void TakeBackSoleRecord()
    {
        if (PlayerPrefs.GetInt("isSignUpIn", 0) != 0 && SyncOutbox.IsUsableUserId(PlayerPrefs.GetString("userId"))) return;
        if (Backend is not EmbeddedCloud embedded || embedded.SoleUserId() is not { } uid || !SyncOutbox.IsUsableUserId(uid)) return;
        Log.Failure($"The preferences name no usable account, but the cloud store holds exactly one record ({uid}); it is taken back instead of signing up anew.");
        PlayerPrefs.SetString("userId", uid);
        PlayerPrefs.SetInt("isSignUpIn", 1);
        PlayerPrefs.Save();
    }

    public void UserSignUpIn()
    {
        auth = Backend?.Auth;
        if (auth is null) return;
        Log.Info("Creating user");
        auth.SignInAnonymously(result =>
        {
            if (result.Status == CloudStatus.Cancelled)
            {
                Log.Error("SignInAnonymouslyAsync was canceled.");
                ShowCoverProblem("signin.cancelled.status", "signin.cancelled.hint");
                return;
            }
            if (result.Status == CloudStatus.Failed)
            {
                Log.Error("SignInAnonymouslyAsync encountered an error: " + result.Error);
                ShowCoverProblem("signin.failed.status", "signin.failed.hint", Sentence(result.Error));
                return;
            }
            if (result.User is not { } user)
            {
                ShowCoverProblem("signin.failed.status", "signin.no_account.hint");
                return;
            }
            firebaseUser = user;
            Log.Info(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            PlayerPrefs.SetString("userId", user.UserId);
            PlayerPrefs.SetInt("isSignUpIn", 1);
            // On disk before the first cloud write: a record the next start cannot name is lost to the player.
            PlayerPrefs.Save();
            if (PlayerPrefs.Store.IsDirty) Log.Error("The new account's user id could not be saved; if the game stops before a later save succeeds, the next start signs up again.");
            SetUser(firebaseUser);
        });
    }

    public void SetUser(CloudUser? user)
    {
        firebaseUser = user;
        var uid = PlayerPrefs.GetString("userId");
        Log.Info("USER ID = " + uid);
        if (_database is null) return;
        if (!SyncOutbox.IsUsableUserId(uid))
        {
            Log.Error($"The stored user id '{uid}' cannot name a record; the record is not loaded. Clearing the preferences signs up again.");
            ShowCoverProblem("signin.no_backend.status", "signin.bad_user_id.hint", uid.Length > 40 ? uid[..40] + "…" : uid);
            return;
        }
        // Unsent changes go first, so the read sees them; what they held is laid over the read all the same.
        resent = (outbox.UserId, outbox.RecordJson, outbox.Coins);
        if (!outbox.IsEmpty) SendPending(then: () => ReadRecord(uid));
        else ReadRecord(uid);
    }

    private void ReadRecord(string uid)
    {
        var node = _database!.Child("users").Child(uid);
        node.GetValue(result =>
        {
            if (result.Status != CloudStatus.Succeeded)
            {
                Log.Error("Task fault detected," + result.Error);
                if (PendingRecordFor(uid) is { } pending)
                {
                    PlaceRecord(pending, "the unsent local record");
                    return;
                }
                ShowCoverProblem("signin.no_backend.status", "signin.load_failed.hint", Sentence(result.Error));
                // The server may be back soon: read again, less often the longer it stays away.
                if (gameObject.ActiveInHierarchy)
                {
                    Log.Info($"The record is read again in {readDelay:0} s.");
                    StartCoroutine(ReadAgainLater(uid, readDelay));
                    readDelay = Math.Min(RetryMax, readDelay * 2);
                }
                return;
            }
            var json = result.RawJson;
            Log.Debug("Get Task completed and data is " + json);
            if (string.IsNullOrEmpty(json) || IsUserIdPlaceholder(json, uid))
            {
                Log.Info("Data is null");
                if (PendingRecordFor(uid) is { } pending)
                {
                    PlaceRecord(pending, "the unsent local record");
                }
                else
                {
                    node.SetValue(uid, _ => NewPlayerStep());
                }
            }
            else
            {
                Log.Info("Setting userData from realtimeData");
                PlaceRecord(PendingRecordFor(uid) ?? json, "the stored record");
            }
            Log.Debug("data " + json);
        });
    }

    // The first of a new player's two writes; a start stopped between them leaves it alone in the node.
    private static bool IsUserIdPlaceholder(string json, string uid)
    {
        try
        {
            return JsonNode.Parse(json) is JsonValue value && value.TryGetValue<string>(out var text) && text == uid;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private string? PendingRecordFor(string uid) =>
        outbox.UserId == uid && outbox.RecordJson is { } unsent ? unsent : resent.UserId == uid ? resent.Record : null;

    private int? PendingCoinsFor(string uid) =>
        outbox.UserId == uid && outbox.Coins is { } unsent ? unsent : resent.UserId == uid ? resent.Coins : null;

    private void PlaceRecord(string json, string what)
    {
        UserData record;
        try
        {
            record = UserData.FromJson(json);
        }
        catch (JsonException ex)
        {
            var uid = PlayerPrefs.GetString("userId");
            Log.Error($"The player's record could not be read ({ex.Message}). Start-up stops here and " +
                      "nothing is written to the cloud, so the stored text stays as it is. To recover, repair the record " +
                      $"at users/{uid} (the cloud store in the data folder) and restart.");
            if (userData is null) CreateTempUser();
            writesHeldBack = true;
            ShowCoverProblem("signin.damaged.status", "signin.damaged.hint", uid, CoverReason.Detail(ex.Message, "signin.reason.record"));
            return;
        }
        if (PendingCoinsFor(PlayerPrefs.GetString("userId")) is { } coins) record.user.coins = coins;
        resent = default;
        if (userData is not null && writesHeldBack) Log.Info($"The temporary record is replaced by {what}; changes made on it are dropped.");
        userData = record;
        writesHeldBack = false;
        isUserDataSet = true;
        Invoke(nameof(LoadingComplete), 1f);
    }

    private void NewPlayerStep()
    {
        userData = GetDefaultData(firebaseUser?.DisplayName);
        writesHeldBack = false;
        WriteUserData();
        Log.Info("Data null write userid task completed");
        isUserDataSet = true;
        Invoke(nameof(LoadingComplete), 1f);
    }

    public void LoadingComplete()
    {
        // Without the question database there is nothing to play; the cover keeps saying why.
        if (GameplayManager.Instance.IsDataNull()) return;
        if (userData is not null && !writesHeldBack) GameplayManager.Instance.RestoreMarksFromRecord(userData);
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(ScreenID.SigninScreen);
        StartupTiming.MarkInteractive();
        GameplayManager.Instance.FinishInterruptedLevelEnd();
    }

    public void WriteUserData()
    {
        if (_database is null || userData is null) return;
        if (writesHeldBack)
        {
            Log.Info("WriteUserData held back: the player's record is not in place, so the stored record is not replaced.");
            return;
        }
        var uid = PlayerPrefs.GetString("userId");
        if (uid.Length == 0)
        {
            Log.Error("WriteUserData: no user id is stored yet, so nothing is written.");
            return;
        }
        if (!SyncOutbox.IsUsableUserId(uid))
        {
            Log.Error($"WriteUserData: the stored user id '{uid}' cannot name a record, so nothing is written.");
            return;
        }
        outbox.SetRecord(uid, userData.ToJson());
        SendPending();
    }

    public void SaveData() => WriteUserData();

    /// <summary>
    /// Runs a purchase's credit so that the balance it sets is written with the purchase's id, in one
    /// write of the whole record: a start after a kill then knows from the record alone whether the
    /// coins are in, whatever the balance did meanwhile.
    /// </summary>
    /// <returns>Whether that write is on disk (the outbox file holds it).</returns>
    public bool CreditPurchase(string purchaseId, Action credit)
    {
        crediting = purchaseId;
        try
        {
            credit();
        }
        finally
        {
            crediting = null;
        }
        // The store is told the purchase is delivered only once the credit is on disk.
        WriteBehind.Wait();
        return userData?.HasCredited(purchaseId) == true && outbox.OnDisk;
    }

    public void SetCoinsToFirebase()
    {
        if (crediting is { } purchase && userData is not null && !writesHeldBack)
        {
            userData.MarkCredited(purchase);
            WriteUserData();
            return;
        }
        Log.Info(_database?.ToString() ?? "");
        Log.Info(userData?.ToString() ?? "");
        Log.Info(userData?.user?.ToString() ?? "");
        Log.Info((userData?.user?.coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var uid = PlayerPrefs.GetString("userId");
        if (_database is not null && PlayerPrefs.HasKey("userId") && SyncOutbox.IsUsableUserId(uid) && userData is not null)
        {
            if (writesHeldBack)
            {
                Log.Info("SetCoinsToFirebase held back: the player's record is not in place.");
                return;
            }
            Log.Info(uid);
            outbox.SetCoins(uid, userData.user.coins);
            SendPending();
        }
        else
        {
            Log.Info("User Not Found");
        }
    }

    public void SetGameLevelComplete(int gameId, int levelId)
    {
        var entry = RequireRecord().gameLevelData.FirstOrDefault(g => g.gameId == gameId)
            ?? throw new InvalidOperationException($"No progress entry for game {gameId}.");
        if (!entry.completedLevels.Contains(levelId)) entry.completedLevels.Add(levelId);
        WriteUserData();
    }

    public void SetCatLevelComplete(string cat, int levelId)
    {
        var entry = RequireRecord().catLevelData.FirstOrDefault(c => c.category == cat)
            ?? throw new InvalidOperationException($"No progress entry for subcategory '{cat}'.");
        if (!entry.completedLevels.Contains(levelId)) entry.completedLevels.Add(levelId);
        WriteUserData();
    }

    public void SetGameComplete(int gameId)
    {
        int n = GameplayManager.Instance.GetGames().Count;
        if (gameId < n) RequireRecord().lastGameID = gameId + 1;
        WriteUserData();
    }

    /// <summary>The name a new record stores; screens show it translated, the record keeps it as it is.</summary>
    public const string NewUserName = "New User";

    public UserData GetDefaultData(string? uID) => new()
    {
        user = new User { userId = string.IsNullOrEmpty(uID) ? NewUserName : uID, coins = 25 },
        lastGameID = 1,
    };

    public void CreateTempUser()
    {
        userData = new UserData { user = new User { userId = "", coins = 25 }, lastGameID = 23 };
        writesHeldBack = true;
    }

    private UserData RequireRecord() => userData ?? throw new InvalidOperationException("No progress record is in place.");
}

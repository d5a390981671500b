using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Platform.Cloud;

namespace Brainrow.Game.Cloud;

/// <summary>
/// Question reports not yet delivered, and the keys of every question this player has reported,
/// in pending-reports.json beside the other unsent changes: a report is on disk before it is sent,
/// so a kill or an offline day loses none, and it leaves the file only once the backend took it.
/// </summary>
public sealed class ReportOutbox
{
    private readonly string? path;
    private State state = new();

    /// <summary>Keys kept to refuse a second report of the same question; far more than a player reports.</summary>
    public const int ReportedKept = 5000;

    private static readonly JsonSerializerOptions Strict = new() { AllowDuplicateProperties = false };

    public ReportOutbox(string? path)
    {
        this.path = path;
        Load();
    }

    public IReadOnlyList<QuestionReport> Pending => state.pending;

    public bool OnDisk { get; private set; } = true;

    public bool HasReported(string key) => state.reported.Contains(key, StringComparer.Ordinal);

    /// <summary>Keeps the report to be sent; false when this question was reported already.</summary>
    public bool Add(QuestionReport report)
    {
        if (HasReported(report.Key)) return false;
        state.pending.Add(report);
        state.reported.Add(report.Key);
        if (state.reported.Count > ReportedKept) state.reported.RemoveRange(0, state.reported.Count - ReportedKept);
        Save();
        return true;
    }

    public void Remove(string id)
    {
        if (state.pending.RemoveAll(r => r.Id == id) > 0) Save();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            state = JsonSerializer.Deserialize<State>(DataFile.ReadAllText(path), Strict) ?? new State();
            if (state.pending is null || state.reported is null || state.pending.Any(r => r?.Id is null || r.Key is null))
                throw new JsonException("a list or a report is missing");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Reports: the file of unsent reports '{path}' cannot be read ({ex.Message}); it was kept as '{DataFile.KeepAside(path, move: true)}'.");
            state = new State();
        }
    }

    private void Save(bool again = false)
    {
        if (path is null) return;
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state));
            OnDisk = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!again && DiskReserve.Release())
            {
                Save(again: true);
                return;
            }
            Log.Failure($"Reports: unsent reports could not be kept in '{path}': {ex.Message}");
            OnDisk = false;
        }
    }

    private sealed class State
    {
        [JsonInclude] public List<QuestionReport> pending = new();
        [JsonInclude] public List<string> reported = new();
    }
}

/// <summary>Sends the kept reports one at a time once the player's record is in place; a failure is tried again after 1, 2, 4 … up to 60 seconds.</summary>
public sealed class ReportSender : Singleton<ReportSender>
{
    public const float RetryMin = 1f;
    public const float RetryMax = 60f;

    private ReportOutbox? outbox;
    private bool sending;
    private bool waiting;
    private float retryDelay = RetryMin;

    public ReportOutbox Outbox => outbox ??= new ReportOutbox(Path.Combine(Device.Info.PersistentDataPath, "pending-reports.json"));

    protected override void Start() => _ = Outbox;

    protected override void Update()
    {
        if (!sending && !waiting && Outbox.Pending.Count > 0 && FirebaseManager.Instance.isUserDataSet) SendNext();
    }

    private void SendNext()
    {
        if (FirebaseManager.Backend?.Reports is not { } reports) return;
        var report = Outbox.Pending[0];
        sending = true;
        reports.Send(report, result =>
        {
            sending = false;
            if (result.Status == CloudStatus.Succeeded)
            {
                retryDelay = RetryMin;
                Outbox.Remove(report.Id);
                Log.Info($"Report {report.Id} of question {report.Key} ({report.Reason}) is delivered.");
                return;
            }
            // Refused for what it is (not for the connection, the token or the rate): sending it again cannot help.
            if (result.Error is { } e && (e.StartsWith("HTTP 400", StringComparison.Ordinal) || e.StartsWith("HTTP 403", StringComparison.Ordinal)))
            {
                Log.Failure($"Report {report.Id} was refused ({e}) and is dropped: {report.ToJson()}");
                Outbox.Remove(report.Id);
                return;
            }
            Log.Error($"Report {report.Id} could not be delivered ({result.Error}); it is kept and sent again in {retryDelay:0} s.");
            StartCoroutine(RetryLater(retryDelay));
            retryDelay = Math.Min(RetryMax, retryDelay * 2);
        });
    }

    private IEnumerator RetryLater(float seconds)
    {
        waiting = true;
        yield return new WaitForSecondsRealtime(seconds);
        waiting = false;
    }
}

/*
 * Buffers analytics events in a bounded queue and posts them in batches, one batch in flight at a
 * time. LogEvent starts a flush when the session has a token, and the session's Ready event starts
 * one too. Flush takes a batch off the queue for Send, which flushes again after success or puts
 * the events back after failure. The queue and the sending flag are touched only under gate, since
 * Ready arrives on background threads.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Platform.Cloud.Rest;

/// <summary>
/// Events queued in memory and sent in batches of at most 25 once the account has a token
/// (the sign-up event is logged before there is one). A batch the server refuses is dropped.
/// </summary>
public sealed class RestAnalytics : IAnalytics, IDisposable
{
    public const int BatchSize = 25;
    private const int MaxQueued = 1000;

    private readonly RestSession session;
    private readonly string instanceIdPath;
    private readonly Queue<JsonObject> queue = new();
    private readonly object gate = new();
    private bool sending;
    private string? instanceId;

    public RestAnalytics(RestSession session, string instanceIdPath)
    {
        this.session = session;
        this.instanceIdPath = instanceIdPath;
        session.Ready += Flush;
    }

    /// <summary>
    /// False until set; events logged meanwhile are dropped, not queued.
    /// </summary>
    public bool CollectionEnabled { get; set; }

    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (!CollectionEnabled) return;
        var p = new JsonObject();
        foreach (var (key, value) in parameters) p[key] = JsonValue.Create(value);
        lock (gate)
        {
            if (queue.Count >= MaxQueued) queue.Dequeue();
            queue.Enqueue(new JsonObject { ["name"] = name, ["params"] = p });
        }
        if (session.HasToken) Flush();
    }

    /// <summary>How many events wait to be sent.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    private void Flush()
    {
        List<JsonObject> batch;
        lock (gate)
        {
            // Getting a token inside Send can raise Ready, which leads back here; sending is
            // already true by then, so no second batch is taken.
            if (sending || queue.Count == 0) return;
            sending = true;
            batch = new List<JsonObject>();
            while (batch.Count < BatchSize && queue.Count > 0) batch.Add(queue.Dequeue());
        }
        _ = Send(batch);
    }

    private async Task Send(List<JsonObject> batch)
    {
        bool sent = false;
        try
        {
            var token = await session.IdTokenAsync().ConfigureAwait(false);
            var body = new JsonObject { ["app_instance_id"] = InstanceId(), ["events"] = new JsonArray([.. batch]) };
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(session.BaseUrl, "analytics/events?auth=" + Uri.EscapeDataString(token)))
            {
                Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            var (status, text) = await session.SendAsync(request).ConfigureAwait(false);
            if (status == HttpStatusCode.BadRequest) Log.Error($"Analytics: the server refused {batch.Count} events: {text}");
            // A 400 counts as done, since the same batch would be refused again; a 401 or 500 does
            // not.
            sent = status is HttpStatusCode.NoContent or HttpStatusCode.OK or HttpStatusCode.BadRequest;
        }
        catch (Exception ex) when (ex is CloudRequestException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Kept for the next chance: the next event or token.
        }
        lock (gate)
        {
            sending = false;
            if (!sent)
            {
                // Going backwards and inserting at the front keeps the order: a and b put back
                // before c give a, b, c. The count is checked anew for each event, so with 990
                // queued and 25 returned, the newest 10 fit and the oldest 15 are lost.
                foreach (var e in batch.AsEnumerable().Reverse().Where(_ => queue.Count < MaxQueued)) Requeue(e);
                return;
            }
        }
        Flush();
    }

    private void Requeue(JsonObject e)
    {
        var rest = queue.ToArray();
        queue.Clear();
        queue.Enqueue(e);
        foreach (var r in rest) queue.Enqueue(r);
    }

    /// <summary>
    /// Runs only from Send, one batch at a time, so the cached id takes no lock. A missing or blank
    /// file gets a new id; after an IOException the id is kept in memory.
    /// </summary>
    private string InstanceId()
    {
        if (instanceId is not null) return instanceId;
        try
        {
            if (File.Exists(instanceIdPath)) instanceId = DataFile.ReadAllText(instanceIdPath, 1024).Trim();
            if (string.IsNullOrEmpty(instanceId))
            {
                instanceId = Guid.NewGuid().ToString("N");
                File.WriteAllText(instanceIdPath, instanceId);
            }
        }
        catch (IOException)
        {
            instanceId ??= Guid.NewGuid().ToString("N");
        }
        return instanceId;
    }

    public void Dispose() => session.Ready -= Flush;
}

/*
 * Keeps the amount of analytics data in bounds at both ends: a rate limiter counts the events each
 * user sends, and a background service deletes stored events past their retention. The two share
 * only the settings. The limiter's counts live in this process's memory, so a restart clears them.
 */
using System.Threading.RateLimiting;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;

namespace Brainrow.CloudServer.Analytics;

/// <summary>Events a user may send a minute; each event of a batch counts.</summary>
public sealed class AnalyticsQuota(ServerSettings settings) : IDisposable
{
    /// <summary>
    /// Each uid gets its own window, created on first use. With a queue limit of 0, a request over
    /// the limit is refused at once instead of waiting.
    /// </summary>
    private readonly PartitionedRateLimiter<string> perUser = PartitionedRateLimiter.Create<string, string>(uid =>
        RateLimitPartition.GetFixedWindowLimiter(uid, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.EventsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public bool TryTake(string uid, int events)
    {
        // Asking for more permits than the limit would throw, so the request is capped and the
        // second test refuses the batch: with a limit of 20, 25 events take 20 permits and still
        // return false.
        using var lease = perUser.AttemptAcquire(uid, Math.Min(events, settings.EventsPerMinute));
        return lease.IsAcquired && events <= settings.EventsPerMinute;
    }

    public void Dispose() => perUser.Dispose();
}

/// <summary>Removes events older than the retention at start and every hour after.</summary>
public sealed partial class EventPruner(IDocumentStore store, ServerSettings settings, TimeProvider clock, ILogger<EventPruner> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), clock);
        // The body runs before the first wait, which gives the pruning at start.
        do
        {
            try
            {
                await store.PruneEventsAsync(clock.GetUtcNow().UtcDateTime.AddDays(-settings.EventRetentionDays), stoppingToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A failed pruning is only logged and tried again at the next tick; cancellation
                // is not caught, so shutdown ends the loop.
                PruneFailed(ex.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Old analytics events could not be removed: {Reason}")]
    private partial void PruneFailed(string reason);
}

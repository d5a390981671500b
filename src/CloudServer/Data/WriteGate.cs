using System.Threading.RateLimiting;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// One write at a time per user: a user's writes serialise on the document anyway, and queueing them here keeps one
/// user's many connections from filling the store's writer (or its connection pool) ahead of everyone else.
/// </summary>
public sealed class WriteGate : IDisposable
{
    public const int QueuePerUser = 64;

    private readonly PartitionedRateLimiter<string> perUser = PartitionedRateLimiter.Create<string, string>(uid =>
        RateLimitPartition.GetConcurrencyLimiter(uid, _ => new ConcurrencyLimiterOptions
        {
            PermitLimit = 1,
            QueueLimit = QueuePerUser,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        }));

    public ValueTask<RateLimitLease> EnterAsync(string uid, CancellationToken ct) => perUser.AcquireAsync(uid, 1, ct);

    public void Dispose() => perUser.Dispose();
}

using System.Collections.Concurrent;

namespace Brainrow.Engine.Threading;

/// <summary>
/// Work posted from background threads (web requests, cloud calls) to run on the frame loop's
/// thread, drained once per frame at a fixed point.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public MainThreadQueue() => Context = new FrameSynchronizationContext(this);

    /// <summary>A synchronization context whose continuations run in the frame loop.</summary>
    public SynchronizationContext Context { get; }

    public int Pending => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "main-thread work");
            }
        }
    }

    private sealed class FrameSynchronizationContext(MainThreadQueue owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Send would block the frame loop.");

        public override SynchronizationContext CreateCopy() => this;
    }
}

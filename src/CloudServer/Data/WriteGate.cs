using System.Collections.Concurrent;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// One write at a time per user: a user's writes serialise on the document anyway, and queueing them here keeps one
/// user's many connections from filling the store's writer (or its connection pool) ahead of everyone else.
/// Each user has a turn of its own, so writers of different users never wait on a shared lock.
/// </summary>
public sealed class WriteGate
{
    public const int QueuePerUser = 64;

    internal sealed class Turns
    {
        // First come, first served: SemaphoreSlim hands its permit to asynchronous waiters in the order they came.
        public readonly SemaphoreSlim Permit = new(1, 1);
        // The holder and those queued; guarded by the object's lock.
        public int Users;
        // Taken out of the table: a newcomer makes a fresh one.
        public bool Gone;
    }

    private readonly ConcurrentDictionary<string, Turns> users = new(StringComparer.Ordinal);

    /// <summary>The user's turn, once the writes before it are done; not acquired when the user's queue is full.</summary>
    public async ValueTask<Turn> EnterAsync(string uid, CancellationToken ct)
    {
        while (true)
        {
            var turns = users.GetOrAdd(uid, static _ => new Turns());
            lock (turns)
            {
                if (turns.Gone) continue;
                if (turns.Users > QueuePerUser) return default;
                turns.Users++;
            }
            try
            {
                await turns.Permit.WaitAsync(ct).ConfigureAwait(false);
            }
            catch
            {
                Leave(uid, turns);
                throw;
            }
            return new Turn(this, uid, turns);
        }
    }

    private void Leave(string uid, Turns turns)
    {
        lock (turns)
        {
            if (--turns.Users > 0) return;
            // Nobody holds or waits: a user who stopped writing keeps nothing here.
            turns.Gone = true;
            users.TryRemove(new KeyValuePair<string, Turns>(uid, turns));
        }
        turns.Permit.Dispose();
    }

    /// <summary>A user's turn to write; disposing it lets the next write of the user go.</summary>
    public readonly struct Turn : IDisposable
    {
        private readonly WriteGate? gate;
        private readonly string? uid;
        private readonly Turns? turns;

        internal Turn(WriteGate gate, string uid, Turns turns) => (this.gate, this.uid, this.turns) = (gate, uid, turns);

        public bool IsAcquired => turns is not null;

        public void Dispose()
        {
            if (turns is null) return;
            turns.Permit.Release();
            gate!.Leave(uid!, turns);
        }
    }
}

using System.Collections.Concurrent;

namespace Brainrow.Engine.Storage;

/// <summary>
/// The one thread that puts the player's progress on disk, so a frame never waits for a file to
/// reach the disk. Work runs in the order it was posted: a stop at any moment leaves the files as
/// a stop a few milliseconds earlier would have. What reads what the queue writes waits for it
/// (<see cref="Wait"/>); the host waits for it on the way out.
/// </summary>
public static class WriteBehind
{
    private static readonly BlockingCollection<Action> queue = new();
    private static readonly object gate = new();
    private static Thread? worker;
    private static int pending;

    /// <summary>True on the writer's own thread.</summary>
    [ThreadStatic] private static bool onWorker;

    /// <summary>Posted work not finished yet.</summary>
    public static bool Busy => Volatile.Read(ref pending) > 0;

    public static bool OnWorker => onWorker;

    /// <summary>Runs the work on the writer after everything posted before it; its failures are its own to handle (one that escapes is logged).</summary>
    public static void Post(Action work)
    {
        lock (gate)
        {
            if (worker is null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "Progress writer" };
                worker.Start();
            }
            pending++;
        }
        queue.Add(work);
    }

    /// <summary>Returns once everything posted so far is done; on the writer itself it returns at once.</summary>
    public static void Wait()
    {
        if (onWorker || !Busy) return;
        lock (gate)
        {
            while (pending > 0) Monitor.Wait(gate);
        }
    }

    private static void Run()
    {
        onWorker = true;
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "the progress writer");
            }
            lock (gate)
            {
                pending--;
                Monitor.PulseAll(gate);
            }
        }
    }
}

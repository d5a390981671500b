using System.Diagnostics;

namespace Brainrow.Engine;

/// <summary>
/// What the current frame spent its time on: the frame's passes and named pieces of work (a file
/// written, a screen shown), timed on the frame loop's thread, so the timing log can say what a
/// long frame did. Fixed storage: a frame records nothing that is garbage.
/// </summary>
public static class FrameWork
{
    /// <summary>Pieces kept per frame; later ones are added to the last.</summary>
    public const int Capacity = 24;

    private static readonly string[] names = new string[Capacity];
    private static readonly double[] milliseconds = new double[Capacity];
    private static readonly int[] depths = new int[Capacity];
    private static int depth;
    private static int loopThread = -1;
    private static long collections;
    private static TimeSpan paused;

    public static int Count { get; private set; }

    /// <summary>Whether the frame did named work inside its passes (a save, a font bake, a level's end).</summary>
    public static bool HasNamedWork { get; private set; }

    /// <summary>Starts the frame's record on the calling thread, the frame loop's.</summary>
    public static void BeginFrame()
    {
        Count = 0;
        HasNamedWork = false;
        depth = 0;
        loopThread = Environment.CurrentManagedThreadId;
        collections = GC.CollectionCount(0);
        paused = GC.GetTotalPauseDuration();
    }

    /// <summary>Garbage collections that ran since the frame began, and how long they held the program.</summary>
    public static (int Count, double Milliseconds) Collections() =>
        ((int)(GC.CollectionCount(0) - collections), (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);

    /// <summary>Starts a named piece; a piece begun inside another is shown under it. End it with <see cref="End"/>.</summary>
    public static Piece Begin(string name)
    {
        if (Environment.CurrentManagedThreadId != loopThread) return new Piece(-1, 0);
        int slot = Reserve(name, depth++);
        return new Piece(slot, Stopwatch.GetTimestamp());
    }

    /// <summary>Records how long the piece took; work on other threads is not the frame's and is left out.</summary>
    public static void End(Piece piece)
    {
        if (piece.Slot < 0 || Environment.CurrentManagedThreadId != loopThread) return;
        depth = Math.Max(0, depth - 1);
        // A new frame began meanwhile (a nested frame loop): the slot is another piece's now.
        if (piece.Slot >= Count) return;
        milliseconds[piece.Slot] += Stopwatch.GetElapsedTime(piece.Began).TotalMilliseconds;
    }

    /// <summary>Records a piece timed elsewhere (the window's drawing).</summary>
    public static void Add(string name, double ms)
    {
        if (Environment.CurrentManagedThreadId != loopThread) return;
        milliseconds[Reserve(name, depth)] += ms;
    }

    private static int Reserve(string name, int level)
    {
        if (level > 0) HasNamedWork = true;
        if (Count == Capacity)
        {
            names[Capacity - 1] = "more";
            return Capacity - 1;
        }
        int i = Count++;
        names[i] = name;
        milliseconds[i] = 0;
        depths[i] = level;
        return i;
    }

    /// <summary>A piece begun and not yet ended.</summary>
    public readonly record struct Piece(int Slot, long Began);

    public static string Name(int i) => names[i];

    public static double Milliseconds(int i) => milliseconds[i];

    /// <summary>0 for a pass of the frame, 1 for work inside one, and so on.</summary>
    public static int Depth(int i) => depths[i];
}

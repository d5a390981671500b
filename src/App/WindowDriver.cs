using System.Diagnostics;
using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Engine.Ui;
using Brainrow.Hosting;

namespace Brainrow.App;

/// <summary>One real frame in the window; scripted input, when given, stands in for the devices.</summary>
internal sealed class WindowDriver(RaylibWindow window, GameHost host, string geometryPath) : IFrameDriver
{
    /// <summary>A minimised window wakes this often to run its sequences and posted work, drawing nothing.</summary>
    private static readonly TimeSpan DozeStep = TimeSpan.FromMilliseconds(100);

    /// <summary>Start-up is over after this many frames: what compiles later is not recorded for the next start.</summary>
    private const long StartupFrames = 5;

    /// <summary>A moved or resized window is remembered once it has been still this long.</summary>
    private const double SettleSeconds = 1;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FrameTimes frameTimes = new();
    private readonly DrawList drawList = new();
    private double last;
    private bool paused;
    private bool iconSet;
    private WindowPlacement? saved;
    private WindowPlacement? seen;
    private double seenAt;

    public GameHost Host => host;

    public bool CanScreenshot => true;

    /// <summary>The close button, Ctrl+Q or the game's own Quit: each ends the loop, and everything is saved on the way out.</summary>
    public bool ShouldClose => window.ShouldClose || window.QuitKeyPressed || Application.QuitRequested;

    public void Frame(InputFrame? input)
    {
        var real = window.ReadInput();
        FollowPause();
        float realDelta = NextDelta();
        // A script's frames run at the fixed step so timings match the headless run; a paused
        // game's clock stands still while its real-time waits go on.
        float delta = input is not null ? GameHost.FrameSeconds : paused ? 0 : realDelta;
        if (input is not null) realDelta = GameHost.FrameSeconds;
        long began = Stopwatch.GetTimestamp();
        drawList.Begin();
        host.RunFrame(input ?? real, delta, realDelta, window.Fit.ToCanvas, drawList);
        double work = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        window.Present(drawList);
        // The frame's own work, its drawing included; the wait for the display is not.
        frameTimes.Add(work + window.LastDrawMilliseconds);
        // The icon waits for the first frame: a window without one for a frame is not noticed, a later first frame is.
        if (!iconSet)
        {
            iconSet = true;
            window.SetIcon(Windowed.Icon);
        }
        RememberPlacement(force: false);
        if (host.Frame == StartupFrames) StartupProfile.Finish();
    }

    /// <summary>The minimised window: paused, nothing drawn, the loop asleep between short wakes.</summary>
    public void Doze()
    {
        FollowPause();
        float realDelta = NextDelta();
        host.RunFrame(new InputFrame(), 0, realDelta, window.Fit.ToCanvas, renderer: null);
        window.Doze(DozeStep);
        // Back from minimised, the first frame is drawn whatever it shows.
        window.Invalidate();
    }

    private void FollowPause()
    {
        if (window.IsPaused == paused) return;
        paused = window.IsPaused;
        Log.Info(paused ? $"Window: paused ({(window.IsMinimised ? "minimised" : "out of focus")})." : "Window: resumed.");
        host.SetPaused(paused);
    }

    private float NextDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        float delta = (float)Math.Clamp(now - last, 0, 0.1);
        last = now;
        return delta;
    }

    /// <summary>Saves the window's place once it has settled (or now, at exit); a size from the command line is not remembered.</summary>
    public void RememberPlacement(bool force)
    {
        if (window.SizeForced || window.IsMinimised) return;
        var now = window.Placement;
        double t = clock.Elapsed.TotalSeconds;
        if (now != seen)
        {
            seen = now;
            seenAt = t;
        }
        if (now == saved || (!force && t - seenAt < SettleSeconds)) return;
        now.Save(geometryPath);
        saved = now;
    }

    /// <summary>Logs the median, 95th percentile and longest of the frames' work (update, layout, draw), without the wait for the display.</summary>
    public void LogTiming()
    {
        if (frameTimes.Count < 10) return;
        Log.Info($"Frame time over {frameTimes.Count} frames: median {frameTimes.Percentile(0.5):0.0} ms, 95th percentile {frameTimes.Percentile(0.95):0.0} ms, longest {frameTimes.Longest:0.0} ms, {frameTimes.OverBudget} over {FrameTimes.BudgetMilliseconds} ms; garbage collections meanwhile: {frameTimes.Collections(0)} of generation 0, {frameTimes.Collections(1)} of 1, {frameTimes.Collections(2)} of 2.");
    }

    void IFrameDriver.Frame(InputFrame input) => Frame(input);

    public void Live(float seconds)
    {
        Log.Info($"Script: the window takes its devices' input for {seconds:0.###} s.");
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until && !ShouldClose)
        {
            if (window.IsMinimised) Doze();
            else Frame(null);
        }
    }

    public void Screenshot(string path)
    {
        window.RequestScreenshot(Path.GetFullPath(path));
        Frame(new InputFrame());
    }
}

/// <summary>Frame times in a fixed histogram of tenths of a millisecond: a long session keeps no growing list.</summary>
internal sealed class FrameTimes
{
    public const double BudgetMilliseconds = 16.7;
    // The first frames compile and load; they are not the game's steady pace.
    private const int Skipped = 5;
    private readonly int[] bins = new int[1001];
    private int seen;

    public int Count { get; private set; }
    public double Longest { get; private set; }
    public int OverBudget { get; private set; }

    private readonly int[] collectionsAtStart = new int[3];

    /// <summary>Collections of each generation since the steady frames began.</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - collectionsAtStart[generation];

    public void Add(double ms)
    {
        if (seen < Skipped)
        {
            if (++seen == Skipped)
            {
                for (int g = 0; g < 3; g++) collectionsAtStart[g] = GC.CollectionCount(g);
            }
            return;
        }
        Count++;
        bins[Math.Clamp((int)(ms * 10), 0, bins.Length - 1)]++;
        Longest = Math.Max(Longest, ms);
        if (ms > BudgetMilliseconds) OverBudget++;
    }

    public double Percentile(double p)
    {
        int rank = (int)(Count * p), sum = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            sum += bins[i];
            if (sum > rank) return i / 10.0;
        }
        return Longest;
    }
}

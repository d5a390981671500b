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
    private readonly LongFrames longFrames = new("Long frame");
    // A short list of its own, so the frames that saved, baked or ended a level show however long the drawing made others.
    private readonly LongFrames namedWorkFrames = new("Long frame with named work");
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
        FrameWork.BeginFrame();
        drawList.Begin();
        host.RunFrame(input ?? real, delta, realDelta, window.Fit.ToCanvas, drawList);
        double work = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        window.Present(drawList);
        // The frame's own work, its drawing included; the wait for the display is not.
        double ms = work + window.LastDrawMilliseconds;
        if (frameTimes.Add(ms))
        {
            FrameWork.Add("window drawing", window.LastDrawMilliseconds);
            longFrames.Add(Host.Frame, ms);
            if (FrameWork.HasNamedWork) namedWorkFrames.Add(Host.Frame, ms);
        }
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
        foreach (var line in longFrames.Lines()) Log.Info(line);
        foreach (var line in namedWorkFrames.Lines()) Log.Info(line);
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

    /// <summary>Counts the frame; false for the first few, which are not counted.</summary>
    public bool Add(double ms)
    {
        if (seen < Skipped)
        {
            if (++seen == Skipped)
            {
                for (int g = 0; g < 3; g++) collectionsAtStart[g] = GC.CollectionCount(g);
            }
            return false;
        }
        Count++;
        bins[Math.Clamp((int)(ms * 10), 0, bins.Length - 1)]++;
        Longest = Math.Max(Longest, ms);
        if (ms > BudgetMilliseconds) OverBudget++;
        return true;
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

/// <summary>The longest frames of the run, each with what it spent its time on; text is made only for a frame that enters the list.</summary>
internal sealed class LongFrames(string label)
{
    public const int Kept = 8;
    // Work shorter than this is left out of a frame's line.
    private const double Shown = 0.3;
    private readonly List<(long Frame, double Milliseconds, string What)> kept = new(Kept + 1);

    public void Add(long frame, double ms)
    {
        if (kept.Count == Kept && ms <= kept[^1].Milliseconds) return;
        int at = kept.FindIndex(k => k.Milliseconds < ms);
        kept.Insert(at < 0 ? kept.Count : at, (frame, ms, Describe()));
        if (kept.Count > Kept) kept.RemoveAt(Kept);
    }

    /// <summary>"update 9.1 (show LevelComplete 6.0, write prefs.json 2.2), window drawing 1.9": the frame's pieces, work inside a pass in brackets.</summary>
    private static string Describe()
    {
        var text = new System.Text.StringBuilder();
        // Named work inside a pass shows from a tenth of a millisecond (it says which frame this
        // was), and so does every piece it lies in; a pass alone shows from Shown.
        Span<bool> shown = stackalloc bool[FrameWork.Capacity];
        for (int i = 0; i < FrameWork.Count; i++)
        {
            int depth = FrameWork.Depth(i);
            if (FrameWork.Milliseconds(i) < (depth > 0 ? 0.1 : Shown)) continue;
            shown[i] = true;
            for (int j = i - 1; j >= 0 && depth > 0; j--)
            {
                if (FrameWork.Depth(j) >= depth) continue;
                depth = FrameWork.Depth(j);
                shown[j] = true;
            }
        }
        int open = 0;
        for (int i = 0; i < FrameWork.Count; i++)
        {
            if (!shown[i]) continue;
            double ms = FrameWork.Milliseconds(i);
            int depth = FrameWork.Depth(i);
            for (; open > depth; open--) text.Append(')');
            if (depth > open)
            {
                for (; open < depth; open++) text.Append(" (");
            }
            else if (text.Length > 0) text.Append(", ");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{FrameWork.Name(i)} {ms:0.0}");
        }
        for (; open > 0; open--) text.Append(')');
        var (collections, paused) = FrameWork.Collections();
        if (collections > 0) text.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {collections} garbage collection(s), {paused:0.0} ms paused");
        return text.ToString();
    }

    /// <summary>"Long frame 1 of 8: frame 812, 19.4 ms: …" (after the label), longest first.</summary>
    public IEnumerable<string> Lines()
    {
        for (int i = 0; i < kept.Count; i++)
        {
            var (frame, ms, what) = kept[i];
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{label} {i + 1} of {kept.Count}: frame {frame}, {ms:0.0} ms: {what}.");
        }
    }
}

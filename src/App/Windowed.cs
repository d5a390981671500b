using System.Diagnostics;
using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Hosting;

namespace Brainrow.App;

/// <summary>The game in a native window; a script, when given, plays in the same window.</summary>
public static class Windowed
{
    public static int Run(GameHostOptions options, Settings settings, IEnumerable<string>? script)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions("Brainrow", settings.WindowWidth, settings.WindowHeight));
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Brainrow: cannot open a window: {ex.Message} Scripts also run without one: --headless --script FILE.");
            return 1;
        }
        using var _ = window;
        var audio = new RaylibAudioBackend();
        using var host = GameHost.Start(options with { Audio = audio });
        var driver = new WindowDriver(window, host);
        if (script is not null)
        {
            var result = new ScriptRunner(driver, Console.Out).Run(script);
            Console.WriteLine(result.Passed ? $"script passed ({host.Frame} frames)" : $"script failed (line {result.Line})");
            driver.LogTiming();
            if (!result.Passed) return 1;
            if (result.Quit || window.ShouldClose) return 0;
        }
        while (!window.ShouldClose) driver.Frame(null);
        driver.LogTiming();
        return 0;
    }

    /// <summary>One real frame in the window; scripted input, when given, stands in for the devices.</summary>
    private sealed class WindowDriver(RaylibWindow window, GameHost host) : IFrameDriver
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;
        private bool paused;
        private readonly List<double> frameMs = new();

        public GameHost Host => host;

        public bool CanScreenshot => true;

        public void Frame(InputFrame? input)
        {
            var real = window.ReadInput();
            if (window.IsPaused != paused)
            {
                paused = window.IsPaused;
                host.SetPaused(paused);
            }
            double now = clock.Elapsed.TotalSeconds;
            float delta = (float)Math.Clamp(now - last, 0, 0.1);
            last = now;
            // A script's frames run at the fixed step so timings match the headless run.
            if (input is not null) delta = GameHost.FrameSeconds;
            long began = Stopwatch.GetTimestamp();
            window.BeginFrame();
            host.RunFrame(input ?? real, delta, delta, window.Fit.ToCanvas, window.Renderer);
            // The frame's own work; EndFrame then waits for the display.
            if (frameMs.Count < 100_000) frameMs.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            window.EndFrame();
        }

        /// <summary>Logs the median and 95th percentile of the frames' work (update, layout, draw), without the wait for the display.</summary>
        public void LogTiming()
        {
            if (frameMs.Count < 10) return;
            var sorted = frameMs.Skip(5).Order().ToList();
            Log.Info($"Frame time over {sorted.Count} frames: median {sorted[sorted.Count / 2]:0.0} ms, 95th percentile {sorted[(int)(sorted.Count * 0.95)]:0.0} ms.");
        }

        void IFrameDriver.Frame(InputFrame input) => Frame(input);

        public void Screenshot(string path)
        {
            window.RequestScreenshot(Path.GetFullPath(path));
            Frame(new InputFrame());
        }
    }
}

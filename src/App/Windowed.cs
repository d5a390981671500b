using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Game.Localization;
using Brainrow.Game.Scene;
using Brainrow.Hosting;

namespace Brainrow.App;

/// <summary>The game in a native window; a script, when given, plays in the same window.</summary>
public static class Windowed
{
    /// <summary>The game's icon: the first tile of the logo.</summary>
    public static TileIcon Icon { get; } = new('B', Theme.LogoTiles[0], Engine.Ui.Rgba.White);

    public static int Run(GameHostOptions options, Settings settings, IEnumerable<string>? script)
    {
        GameHost.OpenLog(options.DataDir);
        var geometryPath = Path.Combine(options.DataDir, "window.json");
        var remembered = WindowPlacement.Load(geometryPath);
        // The sound device is raylib's own and needs no window.
        using var audio = new RaylibAudioBackend();
        // Opening the window is mostly the GL driver's work; the host reads its files and builds the
        // scene meanwhile on another core. Neither touches the other's state until the host is joined.
        var starting = Task.Run(() => GameHost.Start(options with { Audio = audio }));
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions("Brainrow", settings.WindowWidth, settings.WindowHeight)
            {
                Remembered = remembered,
                DrawOnDemand = settings.DrawOnDemand,
                KeptPicture = settings.KeptPicture,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Brainrow: cannot open a window: {ex.Message} Scripts also run without one: --headless --script FILE.");
            starting.GetAwaiter().GetResult().Dispose();
            return 1;
        }
        using var _ = window;
        using var host = starting.GetAwaiter().GetResult();
        // The language is known once the host has read the preferences.
        window.PrepareText(string.Concat(Strings.Table(Strings.CurrentCode).Values));
        var driver = new WindowDriver(window, host, geometryPath);
        try
        {
            if (script is not null)
            {
                var result = new ScriptRunner(driver, Console.Out).Run(script);
                Console.WriteLine(result.Passed ? $"script passed ({host.Frame} frames)" : $"script failed (line {result.Line})");
                driver.LogTiming();
                if (!result.Passed) return 1;
                if (result.Quit || driver.ShouldClose) return 0;
            }
            while (!driver.ShouldClose)
            {
                if (window.IsMinimised) driver.Doze();
                else driver.Frame(null);
            }
            driver.LogTiming();
            return 0;
        }
        finally
        {
            driver.RememberPlacement(force: true);
        }
    }
}

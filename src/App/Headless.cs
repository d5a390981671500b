using Brainrow.Hosting;

namespace Brainrow.App;

/// <summary>Runs a script without a window, at 60 frames per second of game time, as fast as the CPU allows.</summary>
public static class Headless
{
    public static int Run(GameHostOptions options, IEnumerable<string> script)
    {
        using var host = GameHost.Start(options);
        var result = new ScriptRunner(new HeadlessDriver(host), Console.Out).Run(script);
        Console.WriteLine(result.Passed ? $"script passed ({host.Frame} frames)" : $"script failed (line {result.Line})");
        return result.Passed ? 0 : 1;
    }
}

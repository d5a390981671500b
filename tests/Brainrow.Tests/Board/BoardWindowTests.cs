using System.Diagnostics;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Board;

/// <summary>The board in a real window under Xvfb: it draws, and a script typing into it passes there too.</summary>
public class BoardWindowTests
{
    [Fact]
    public async Task The_window_draws_the_board_and_plays_a_row_of_it()
    {
        var dir = TestGame.NewDataDir();
        var shot = Path.Combine(dir, "board.png");
        var script = Path.Combine(dir, "board.txt");
        File.WriteAllLines(script,
        [
            "wait 1.5",
            "play game 1 1",
            "wait 1",
            "answer",
            "wait 1",
            "expect text Board/QuestionCard/Progress \"Question 2 of 10\"",
            $"screenshot {shot}",
            "quit",
        ]);
        string[] app = [WindowSmokeTests.AppDll(), "--script", script, "--data-dir", dir, "--probe-url", ""];
        // The display the suite runs under, when there is one; a display that went away (X servers of
        // other runs on this machine race for their numbers) gets a server of its own once.
        var (code, output) = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }
            ? await Run("dotnet", app)
            : (1, "Failed to open display");
        if (code != 0 && output.Contains("Failed to open display", StringComparison.Ordinal))
            (code, output) = await Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. app]);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.True(png.Length > 10_000, $"the board shot is only {png.Length} bytes: a blank frame compresses to almost nothing");
    }

    private static async Task<(int Code, string Output)> Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await stdout + await stderr);
    }
}

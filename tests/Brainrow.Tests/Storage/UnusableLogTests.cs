using System.Diagnostics;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>A start that fails before the log file is open still tells the player why.</summary>
public class UnusableLogTests
{
    [Theory]
    [InlineData("commands on standard input")]
    [InlineData("script file")]
    public async Task A_folder_in_place_of_the_log_file_ends_the_start_with_a_message_on_the_error_stream(string run)
    {
        var dir = TestGame.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, "brainrow.log"));
        var script = AppRun.Script(TestGame.NewDataDir(), "frames 2", "quit");
        var info = AppRun.Info("--headless", "--script", run == "script file" ? script : "-", "--data-dir", dir, "--probe-url", "");
        info.RedirectStandardInput = true;
        using var process = Process.Start(info)!;
        await process.StandardInput.WriteLineAsync("quit");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(1, process.ExitCode);
        Assert.Contains($"Brainrow cannot start: ", await error);
        Assert.Contains(Path.Combine(dir, "brainrow.log"), await error);
        Assert.DoesNotContain("cannot start", await output);
    }
}

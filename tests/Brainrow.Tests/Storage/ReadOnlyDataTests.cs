using System.Collections.Immutable;
using System.Diagnostics;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>
/// Data the player's user may not write. Root writes anything, so as root the game runs as
/// "nobody", the files its own.
/// </summary>
public class ReadOnlyDataTests
{
    private static readonly bool AsRoot = Environment.UserName == "root";

    private static void Run(string file, params string[] args)
    {
        using var process = Process.Start(file, args)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    private static async Task<(int Code, string Output)> RunGame(string home, params string[] args)
    {
        var start = AppRun.Info(args);
        if (AsRoot)
        {
            var command = new List<string> { "-u", "nobody", "--", "env", $"HOME={home}", $"DOTNET_CLI_HOME={home}", start.FileName };
            command.AddRange(start.ArgumentList);
            start.FileName = "runuser";
            start.ArgumentList.Clear();
            foreach (var a in command) start.ArgumentList.Add(a);
        }
        return await AppRun.Finish(start);
    }

    [Theory]
    [InlineData("data folder")]
    [InlineData("data folder and its lock")]
    [InlineData("question database")]
    public async Task What_the_player_may_not_write_stops_the_start_with_the_reason_and_nothing_is_changed(string readOnly)
    {
        var dir = TestGame.NewDataDir();
        using (var game = TestGame.Start(dir)) game.UntilSignedIn();
        // As an earlier run of the executable leaves it.
        File.WriteAllText(Path.Combine(dir, "brainrow.lock"), "");
        var home = TestGame.NewDataDir();
        if (AsRoot) Run("chown", "-R", "nobody", dir, home);
        if (readOnly.StartsWith("data folder", StringComparison.Ordinal))
        {
            if (AsRoot) Run("chown", "root", dir);
            Run("chmod", "555", dir);
            if (readOnly.EndsWith("lock", StringComparison.Ordinal)) Run("chmod", "444", Path.Combine(dir, "brainrow.lock"));
        }
        else
        {
            Run("chmod", "444", Path.Combine(dir, "levels.sqlite"));
        }
        var before = DataFolder.Contents(dir).ToImmutableDictionary();
        var script = AppRun.Script(home, "frames 1", "wait 2.5", "expect active SigninScreen", "expect text SigninScreen/Status \"The questions cannot be opened\"", "quit");

        var (code, output) = await RunGame(home, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");

        if (readOnly.StartsWith("data folder", StringComparison.Ordinal))
        {
            Assert.Equal(1, code);
            Assert.Contains($"Brainrow cannot start: the data folder '{dir}' cannot be written (", output);
            Assert.Contains("make it writable for this user, then start again.", output);
        }
        else
        {
            Assert.True(code == 0, output);
            Assert.Contains("read-only", output);
        }
        Run("chmod", "755", dir);
        // The log and the analytics events (the install-attribution connect of every start) only grow.
        string[] appendOnly = ["brainrow.log", "analytics.jsonl"];
        Assert.Equal(before.RemoveRange(appendOnly), DataFolder.Contents(dir).ToImmutableDictionary().RemoveRange(appendOnly));
    }
}

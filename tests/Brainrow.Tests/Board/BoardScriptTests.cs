using System.Diagnostics;
using Brainrow.Hosting;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Board;

public class BoardScriptTests
{
    [Theory]
    [InlineData("play game 99 1", "the question bank has no game 99")]
    [InlineData("play game 1 99", "game 1 has no level 99")]
    [InlineData("play game one 1", "'one' is not a game number")]
    [InlineData("play game 1", "'' is not a level number")]
    [InlineData("play category \"No Such Thing\" 1", "the question bank has no subcategory \"No Such Thing\"")]
    [InlineData("play category World Capitals 1", "the subcategory goes in quotes")]
    [InlineData("play category \"World Capitals\" 7", "\"World Capitals\" has no level 7")]
    [InlineData("play chess 1 1", "play what?")]
    public void A_bad_play_line_says_why_and_leaves_the_menus_as_they_were(string line, string why)
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        var output = new StringWriter();
        var result = new ScriptRunner(new HeadlessDriver(game.Host), output).Run(["frames 1", line, "frames 1"]);
        Assert.False(result.Passed);
        Assert.StartsWith($"line 2: {why}", result.Message);
        Assert.False(Brainrow.Game.Managers.ScreenManager.Instance.IsGameActive());
    }

    [Fact]
    public void The_dump_shows_each_cell_with_its_letter_and_look_and_marks_the_current_row()
    {
        using var board = BoardGame.Level("play game 1 1");
        // The first letter the row lacks, typed: the cursor moves to the next free cell.
        var free = BoardGame.FreeCells(0);
        board.Ui.Type("GREEN"[free[0]].ToString());
        var dump = board.Script("dump");
        Assert.Contains("Row0 [current] [button]", dump);
        Assert.Contains("QuestionText \"What colour do you get by mixing blue and yellow paint?\"", dump);
        var cells = LevelPlayTests.CurrentCells(dump);
        var expected = Enumerable.Range(0, 5).Select(i =>
            !free.Contains(i) ? (i, "GREEN"[i].ToString(), "Answered")
            : i == free[0] ? (i, "GREEN"[i].ToString(), "Default")
            : i == free[1] ? (i, "", "Highlight")
            : (i, "", "Selected"));
        Assert.Equal(expected, cells);
        Assert.Contains("Row1 [button]", dump);
    }

    [Fact]
    public async Task Commands_from_standard_input_run_as_they_arrive_and_each_answer_comes_before_the_next_is_read()
    {
        var dir = TestGame.NewDataDir();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { WindowSmokeTests.AppDll(), "--headless", "--script", "-", "--data-dir", dir, "--probe-url", "" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        async Task<List<string>> Send(string line)
        {
            await process.StandardInput.WriteLineAsync(line);
            await process.StandardInput.FlushAsync();
            var lines = new List<string>();
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } got && got != "ok") lines.Add(got);
            return lines;
        }

        // Only answers come on standard output: start-up's log lines do not.
        Assert.Empty(await Send("wait 1.5"));
        Assert.Empty(await Send("play game 1 1"));
        await Send("wait 1");
        var dump = string.Join('\n', await Send("dump"));
        var cells = LevelPlayTests.CurrentCells(dump);
        Assert.Equal(5, cells.Count);
        // Decide from what was read: type the first missing letter of "GREEN".
        var first = cells.First(c => c.Letter == "");
        await Send("type " + "GREEN"[first.Index]);
        var after = LevelPlayTests.CurrentCells(string.Join('\n', await Send("dump")));
        Assert.Equal("GREEN"[first.Index].ToString(), after.Single(c => c.Index == first.Index).Letter);

        await process.StandardInput.WriteLineAsync("quit");
        process.StandardInput.Close();
        var rest = await process.StandardOutput.ReadToEndAsync(limit.Token);
        await process.WaitForExitAsync(limit.Token);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("script passed", rest);
    }

    [Theory]
    [InlineData("startup.txt")]
    [InlineData("level.txt")]
    public void The_documented_example_scripts_pass(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "examples", name);
        using var game = TestGame.Start();
        var output = new StringWriter();
        var result = new ScriptRunner(new HeadlessDriver(game.Host), output).Run(File.ReadAllLines(file));
        Assert.True(result.Passed, result.Message + "\n" + output);
    }

    [Fact]
    public void A_bad_line_is_echoed_without_its_control_characters()
    {
        using var game = TestGame.Start();
        var output = new StringWriter();
        var result = new ScriptRunner(new HeadlessDriver(game.Host), output).Run(["\u001b]0;title\u0007\u001b[2J \0x"]);
        Assert.False(result.Passed);
        Assert.DoesNotContain(output.ToString().TrimEnd('\n', '\r'), char.IsControl);
        Assert.Contains("]0;title", result.Message);
    }

    [Fact]
    public async Task Commands_from_standard_input_may_start_with_a_byte_order_mark()
    {
        var dir = TestGame.NewDataDir();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { WindowSmokeTests.AppDll(), "--headless", "--script", "-", "--data-dir", dir, "--probe-url", "" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdin = process.StandardInput.BaseStream;
        await stdin.WriteAsync(System.Text.Encoding.UTF8.GetBytes("\uFEFFframes 1\nquit\n"));
        stdin.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, await output);
        Assert.StartsWith("ok", await output);
    }
}

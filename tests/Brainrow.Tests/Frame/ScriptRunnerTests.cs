/*
 * Feeds short text scripts to a ScriptRunner that drives a headless game, and checks the
 * ScriptResult together with the printed output. Run starts a new game for each call and disposes
 * it before returning, so checks of the game's state have to be expect lines inside the script. A
 * line that fails comes back as a result with its number and reason, not as an exception.
 */
using Brainrow.Hosting;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class ScriptRunnerTests
{
    /// <summary>
    /// The splash screen is still up when the first line is read, so a script has to run frames or
    /// wait before it can expect the home screen.
    /// </summary>
    private static (ScriptResult Result, string Output) Run(params string[] lines)
    {
        using var game = TestGame.Start();
        var output = new StringWriter();
        var result = new ScriptRunner(new HeadlessDriver(game.Host), output).Run(lines);
        return (result, output.ToString());
    }

    [Fact]
    public void A_script_plays_the_start_up_and_checks_the_screens()
    {
        // One frame replaces the splash with home, but the sign-in screen still covers it, so the
        // click must follow the wait. The line after quit is no valid command and would fail the
        // script if it were reached.
        var (result, output) = Run(
            "# start-up",
            "frames 1",
            "expect inactive SplashScreen",
            "expect active HomeScreen",
            "wait 1.5",
            "expect inactive SigninScreen",
            "expect text HomeScreen/LeagueCard/Caption \"YOUR LEAGUE\"",
            "click \"▶  Play Games\"",
            "expect active GameSelectScreen",
            "press escape",
            "expect active HomeScreen",
            "dump",
            "quit",
            "this line is never read");
        Assert.True(result.Passed, result.Message);
        Assert.True(result.Quit);
        Assert.Contains("GamesButton [button]", output);
        Assert.Contains("Label \"▶  Play Games\"", output);
    }

    /// <summary>
    /// Some numbers here parse but are still refused: -1 and 999999999 as frame counts, NaN,
    /// Infinity and 100000 as seconds. The 5 is refused as a screen id although .NET enum parsing
    /// accepts plain numbers, so ids must be given by name.
    /// </summary>
    [Theory]
    [InlineData("expect active StoreScreen", "expected StoreScreen to be active, but it is inactive")]
    [InlineData("expect active NoSuchScreen", "'NoSuchScreen' is not a screen id")]
    [InlineData("click HomeScreen/NoSuchButton", "nothing active matches HomeScreen/NoSuchButton")]
    [InlineData("click \"Text nobody shows\"", "nothing active matches \"Text nobody shows\"")]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait soon", "'soon' is not seconds")]
    [InlineData("press F13", "unknown key 'F13'")]
    [InlineData("frames 1.5", "'1.5' is not a frame count")]
    [InlineData("frames 1e12", "'1e12' is not a frame count")]
    [InlineData("frames -1", "'-1' is not a frame count")]
    [InlineData("hold space 999999999", "'999999999' is not a frame count")]
    [InlineData("wait Infinity", "'Infinity' is not seconds")]
    [InlineData("wait NaN", "'NaN' is not seconds")]
    [InlineData("wait 100000", "'100000' is not seconds")]
    [InlineData("expect active 5", "'5' is not a screen id")]
    [InlineData("answer", "the board is not up")]
    [InlineData("answer all", "the board is not up")]
    [InlineData("answer twice", "answer what? use: answer, or answer all")]
    [InlineData("expect text HomeScreen/LeagueCard/Caption \"THEIR LEAGUE\"", "expected HomeScreen/LeagueCard/Caption to show \"THEIR LEAGUE\", but it shows \"YOUR LEAGUE\"")]
    public void A_failing_line_stops_the_script_with_its_number_and_why(string bad, string why)
    {
        // The empty line counts too, which makes the bad line number 3 and not 2.
        var (result, output) = Run("frames 2", "", bad, "frames 1");
        Assert.False(result.Passed);
        Assert.Equal(3, result.Line);
        // Only the start is compared, so a message may go on after the reason.
        Assert.StartsWith($"line 3: {why}", result.Message);
        Assert.Contains("script failed: line 3:", output);
    }

    [Fact]
    public void A_click_on_a_control_under_the_sign_in_cover_says_what_covers_it()
    {
        // After a single frame the button exists but lies under the sign-in screen. The click must
        // fail and name the cover rather than reach the button through it.
        var (result, _) = Run("frames 1", "click HomeScreen/GamesButton");
        Assert.False(result.Passed);
        Assert.Contains("is covered by", result.Message);
        Assert.Contains("SigninScreen", result.Message);
    }

    [Fact]
    public void An_overlong_line_is_refused_and_echoed_once_cut_short()
    {
        // Five characters of command and 10,000 letters make 10,005, over the limit a line may
        // have.
        var longLine = "type " + new string('A', 10_000);
        var (result, output) = Run("frames 1", longLine, "quit");
        Assert.False(result.Passed);
        Assert.Equal(2, result.Line);
        Assert.Contains($"longer than {ScriptRunner.MaxLineLength} characters", result.Message);
        // The bound covers the whole output, so the 10,005 characters can appear only in shortened
        // form.
        Assert.True(output.Length < 400, $"the failure printed {output.Length} characters");
    }
}

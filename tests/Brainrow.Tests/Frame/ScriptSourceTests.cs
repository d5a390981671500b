using Brainrow.Hosting;

namespace Brainrow.Tests.Frame;

/// <summary>Commands read from a pipe, as another program or a hostile feed sends them.</summary>
public class ScriptSourceTests
{
    /// <summary>Characters of a line that never ends, then a proper one; counts what was taken from it.</summary>
    private sealed class EndlessLine(int length) : TextReader
    {
        private readonly string tail = "\nquit\n";

        public long Taken { get; private set; }

        public override int Read()
        {
            long at = Taken++;
            if (at < length) return 'a';
            at -= length;
            return at < tail.Length ? tail[(int)at] : -1;
        }
    }

    [Fact]
    public void A_line_that_goes_on_and_on_is_cut_just_past_the_longest_a_script_takes_and_not_read_further()
    {
        var feed = new EndlessLine(20_000_000);
        var line = ScriptSource.Interactive(feed, TextWriter.Null).First();
        Assert.Equal(ScriptRunner.MaxLineLength + 1, line.Length);
        Assert.True(feed.Taken <= ScriptRunner.MaxLineLength + 1, $"{feed.Taken} characters were read for one line");
    }

    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\r\rc", new[] { "a", "b", "", "c" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("", new string[0])]
    public void Lines_end_at_any_of_the_usual_line_ends(string input, string[] lines)
    {
        Assert.Equal(lines, ScriptSource.Interactive(new StringReader(input), TextWriter.Null).ToArray());
    }
}

namespace Brainrow.Hosting;

/// <summary>Script lines read as they arrive, for a program that drives the game through a pipe.</summary>
public static class ScriptSource
{
    /// <summary>
    /// Yields the lines of <paramref name="input"/> one at a time. Before each further line is read, the
    /// one before it has run: its output is flushed, followed by a line "ok", so the other side can
    /// read everything a command printed before it decides what to send next.
    /// </summary>
    public static IEnumerable<string> Interactive(TextReader input, TextWriter output)
    {
        bool first = true;
        bool afterReturn = false;
        while (true)
        {
            if (!first) output.WriteLine("ok");
            output.Flush();
            var line = ReadLine(input, ScriptRunner.MaxLineLength + 1, ref afterReturn);
            if (line is null) yield break;
            // An editor's byte-order mark reaches a pipe as a character; a script file drops it on reading.
            if (first && line.StartsWith('\uFEFF')) line = line[1..];
            first = false;
            yield return line;
        }
    }

    /// <summary>
    /// A line of at most <paramref name="max"/> characters: a longer one is cut there, which the
    /// runner refuses, so a line with no end never has to be held whole. Ends of line as
    /// <see cref="TextReader.ReadLine"/> takes them; a "\n" right after a "\r" is skipped on the next call
    /// rather than waited for.
    /// </summary>
    private static string? ReadLine(TextReader input, int max, ref bool afterReturn)
    {
        var line = new System.Text.StringBuilder();
        while (true)
        {
            int c = input.Read();
            if (afterReturn && c == '\n')
            {
                afterReturn = false;
                continue;
            }
            afterReturn = c == '\r';
            if (c < 0) return line.Length == 0 ? null : line.ToString();
            if (c is '\n' or '\r') return line.ToString();
            line.Append((char)c);
            if (line.Length >= max) return line.ToString();
        }
    }
}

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
        while (true)
        {
            if (!first) output.WriteLine("ok");
            output.Flush();
            var line = input.ReadLine();
            if (line is null) yield break;
            // An editor's byte-order mark reaches a pipe as a character; a script file drops it on reading.
            if (first && line.StartsWith('\uFEFF')) line = line[1..];
            first = false;
            yield return line;
        }
    }
}

namespace Brainrow.Engine.Storage;

/// <summary>
/// The last good copy of a file (<c>&lt;file&gt;.bak</c>): the file's content as last read back whole,
/// to stand in when the file itself is damaged.
/// </summary>
public static class LastGoodCopy
{
    public static string PathOf(string file) => file + ".bak";

    /// <summary>
    /// Reads the file back and, when <paramref name="check"/> accepts it (it throws otherwise), keeps
    /// that content as the last good copy. A failure is logged and leaves the earlier copy.
    /// </summary>
    public static void Refresh(string file, Action<string> check)
    {
        var backup = PathOf(file);
        try
        {
            var text = DataFile.ReadAllText(file);
            check(text);
            if (File.Exists(backup) && SameText(backup, text)) return;
            AtomicFile.WriteAllText(backup, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Error($"The last good copy '{backup}' could not be replaced: {ex.Message}");
        }
    }

    private static bool SameText(string backup, string text)
    {
        try
        {
            return DataFile.ReadAllText(backup) == text;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A file removed on purpose starts afresh, and its first save would replace the last good copy
    /// of the old content: that copy is kept aside first (<c>.bak.replaced-…</c>), as its only trace.
    /// </summary>
    public static void KeepOrphan(string file)
    {
        var backup = PathOf(file);
        if (!File.Exists(backup)) return;
        try
        {
            Log.Info($"'{file}' is gone; its last good copy is kept as '{DataFile.SetAside(backup, "replaced", move: true)}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The last good copy '{backup}' of the removed '{file}' could not be kept aside: {ex.Message}");
        }
    }

    /// <summary>The last good copy's content when there is one that <paramref name="parse"/> accepts; otherwise null and why.</summary>
    public static T? TryRead<T>(string file, Func<string, T> parse, out string? problem) where T : class
    {
        var backup = PathOf(file);
        problem = null;
        if (!File.Exists(backup))
        {
            problem = "there is no last good copy";
            return null;
        }
        try
        {
            return parse(DataFile.ReadAllText(backup));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            problem = $"the last good copy '{backup}' cannot be used either ({ex.Message})";
            return null;
        }
    }
}

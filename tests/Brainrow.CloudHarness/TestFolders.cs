namespace Brainrow.CloudHarness;

/// <summary>
/// Folders for tests, under one folder per test run, so that repeated runs do not fill the disk: a
/// run's folder goes when its process ends, or, where the test host was stopped before it could
/// tidy up (it is, as a rule), at the next run's start.
/// </summary>
public static class TestFolders
{
    // Long enough that no run still going on this machine is touched.
    private static readonly TimeSpan Stale = TimeSpan.FromHours(6);
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, string> Runs = new();

    /// <summary>A new, empty folder under the temporary folder's <paramref name="area"/>.</summary>
    public static string New(string area)
    {
        string run;
        lock (Gate)
        {
            if (!Runs.TryGetValue(area, out run!))
            {
                var root = Path.Combine(Path.GetTempPath(), area);
                RemoveStale(root);
                run = Path.Combine(root, $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
                Runs[area] = run;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(run);
            }
        }
        var dir = Path.Combine(run, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void RemoveStale(string root)
    {
        if (!Directory.Exists(root)) return;
        var before = DateTime.UtcNow - Stale;
        foreach (var dir in Directory.EnumerateDirectories(root))
            if (RunEnded(Path.GetFileName(dir)) || Directory.GetLastWriteTimeUtc(dir) < before) TryDelete(dir);
    }

    /// <summary>A run folder whose process is gone ("run-PID-…"); anything else is judged by its age.</summary>
    private static bool RunEnded(string name)
    {
        var parts = name.Split('-');
        if (parts.Length != 3 || parts[0] != "run" || !int.TryParse(parts[1], out var pid)) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    private static void TryDelete(string dir)
    {
        // Some tests leave a folder read-only or owned by another user on purpose: what cannot go stays.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

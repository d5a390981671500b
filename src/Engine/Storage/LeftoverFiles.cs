using System.Diagnostics;
using System.Globalization;

namespace Brainrow.Engine.Storage;

/// <summary>
/// Clears what interrupted saves leave in a folder: the temporary files named
/// <c>&lt;file&gt;.&lt;pid&gt;.tmp</c> (<see cref="AtomicFile"/> and the question bank's copy).
/// A file whose process still runs is another program's save in flight and stays.
/// </summary>
public static class LeftoverFiles
{
    public static void Sweep(string folder)
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, "*.tmp");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Leftover temporary files in '{folder}' could not be listed: {ex.Message}");
            return;
        }
        foreach (var file in candidates)
        {
            if (OwnerPid(Path.GetFileName(file)) is not { } pid || IsRunningOther(pid)) continue;
            try
            {
                File.Delete(file);
                Log.Info($"Removed '{Path.GetFileName(file)}', left by a save that was interrupted.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The leftover temporary file '{file}' could not be removed: {ex.Message}");
            }
        }
    }

    // "name.<digits>.tmp" → the digits.
    private static int? OwnerPid(string name)
    {
        var stem = name[..^".tmp".Length];
        int dot = stem.LastIndexOf('.');
        if (dot < 1) return null;
        var digits = stem[(dot + 1)..];
        return digits.Length > 0 && digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            ? pid
            : null;
    }

    // This process has no save in flight while it starts, so its own pid (a leftover of a
    // killed run that had the same pid) counts as gone.
    private static bool IsRunningOther(int pid)
    {
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

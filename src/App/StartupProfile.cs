using System.Runtime;

namespace Brainrow.App;

/// <summary>
/// .NET's multicore JIT: the first start records which methods it compiled, later starts compile
/// them ahead on other cores while the window opens. Kept in the per-user cache folder, one
/// profile per kind of run (window, headless) and version.
/// </summary>
public static class StartupProfile
{
    private static bool recording;
    private static Task? writing;

    public static void Start(string kind)
    {
        try
        {
            var folder = Path.Combine(CacheRoot(), "Brainrow");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile($"{kind}-{Hosting.BuildInfo.Version}.jitprofile");
            recording = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only start-up speed is at stake.
        }
    }

    /// <summary>
    /// Ends the recording once start-up is over. The runtime writes the profile when the recording
    /// ends, in some ten thousand small writes: on a worker now rather than on the way out.
    /// </summary>
    public static void Finish()
    {
        if (!recording) return;
        recording = false;
        writing = Task.Run(() => ProfileOptimization.StartProfile(null));
    }

    /// <summary>Waits for a profile still being written, so that the process never leaves half a file.</summary>
    public static void WaitWritten() => writing?.GetAwaiter().GetResult();

    private static string CacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
    }
}

using System.Runtime;

namespace Brainrow.App;

/// <summary>
/// .NET's multicore JIT: the first start records which methods it compiled, later starts compile
/// them ahead on other cores while the window opens. Kept in the per-user cache folder, one
/// profile per kind of run (window, headless) and version.
/// </summary>
public static class StartupProfile
{
    public static void Start(string kind)
    {
        try
        {
            var folder = Path.Combine(CacheRoot(), "Brainrow");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile($"{kind}-{Hosting.BuildInfo.Version}.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only start-up speed is at stake.
        }
    }

    private static string CacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
    }
}

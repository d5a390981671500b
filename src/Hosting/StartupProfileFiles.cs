namespace Brainrow.Hosting;

/// <summary>
/// The multicore-JIT profile's files: one per kind of run (window, headless) and build in the
/// per-user cache folder, and the one a build may ship beside the game, recorded when it was
/// built, so that the first run after install compiles ahead too.
/// </summary>
public static class StartupProfileFiles
{
    /// <summary>The name of a shipped profile of a kind of run, in the game's folder.</summary>
    public static string ShippedName(string kind) => $"startup-{kind}.jitprofile";

    /// <summary>
    /// Names this build's profile of a kind in the cache folder. When there is none yet (a first run,
    /// or the first of a new build), the profiles older builds left there are removed and the
    /// shipped one, if any, is copied in.
    /// </summary>
    public static string Prepare(string cacheFolder, string appFolder, string kind, string buildKey)
    {
        var name = $"{kind}-{buildKey}.jitprofile";
        var profile = Path.Combine(cacheFolder, name);
        if (File.Exists(profile)) return name;
        try
        {
            foreach (var old in Directory.EnumerateFiles(cacheFolder, $"{kind}-*.jitprofile")) File.Delete(old);
            var shipped = Path.Combine(appFolder, ShippedName(kind));
            if (File.Exists(shipped))
            {
                // Copied beside and renamed, so that a run stopped halfway leaves no half profile under the real name.
                var part = profile + ".part";
                File.Copy(shipped, part, overwrite: true);
                File.Move(part, profile, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without them this run records a profile of its own, as a first run always did.
        }
        return name;
    }

    /// <summary>
    /// Tells builds apart by the game's own assemblies (name, size, time written): every build
    /// rewrites some of them. Reading their module ids would load them all before the profile starts.
    /// </summary>
    public static string BuildKey(string appFolder)
    {
        var hash = 14695981039346656037UL;
        void Mix(long value)
        {
            for (var i = 0; i < 8; i++, value >>= 8) hash = (hash ^ (byte)value) * 1099511628211UL;
        }
        foreach (var file in Directory.GetFiles(appFolder, "Brainrow*.dll").Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            foreach (var c in info.Name) Mix(c);
            Mix(info.Length);
            Mix(info.LastWriteTimeUtc.Ticks);
        }
        return hash.ToString("x16");
    }
}

using System.Diagnostics;

namespace Brainrow.Engine.Raylib;

/// <summary>Finds the system's font files: DejaVu Sans where the distributions install it, else through fontconfig, else known paths of other faces.</summary>
public static class SystemFont
{
    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private static readonly Lazy<string?> regular = new(() => Locate("DejaVu Sans", RegularPaths));
    private static readonly Lazy<string?> bold = new(() => Locate("DejaVu Sans:bold", BoldPaths));

    /// <summary>The regular face's file, or null when the machine has none raylib can load.</summary>
    public static string? Find() => regular.Value;

    /// <summary>The bold face's file, or null (draw bold with the regular face then).</summary>
    public static string? FindBold() => bold.Value;

    private static string? Locate(string pattern, string[] fallbacks)
    {
        // The face asked for, installed where the distributions put it, is the answer fontconfig
        // would give; asking it would start a process (and load process support) for nothing.
        var installed = fallbacks.FirstOrDefault(p => Path.GetFileName(p).StartsWith("DejaVuSans", StringComparison.Ordinal) && Loadable(p));
        if (installed is not null) return installed;
        var matched = FcMatch(pattern);
        if (matched is not null && Loadable(matched)) return matched;
        return fallbacks.FirstOrDefault(Loadable);
    }

    /// <summary>stb_truetype reads TrueType and OpenType outlines only; fontconfig may answer with bitmap fonts.</summary>
    private static bool Loadable(string path) =>
        File.Exists(path) && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Trim().Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the known paths decide.
            return null;
        }
    }
}

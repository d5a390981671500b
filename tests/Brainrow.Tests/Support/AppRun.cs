using System.Diagnostics;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Support;

/// <summary>The built executable, started as a user starts it, with no display and no locale.</summary>
public static class AppRun
{
    public static ProcessStartInfo Info(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowSmokeTests.AppDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "DISPLAY", "WAYLAND_DISPLAY" }) start.Environment.Remove(name);
        return start;
    }

    public static async Task<(int Code, string Output)> Run(params string[] args)
    {
        using var process = Process.Start(Info(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await error);
    }

    public static string Script(string dir, params string[] lines)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}

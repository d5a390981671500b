using System.Diagnostics;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Support;

/// <summary>The built executable, started as a user starts it, with no display and no locale.</summary>
public static class AppRun
{
    public static ProcessStartInfo Info(params string[] args) => InfoFor(WindowSmokeTests.AppDll(), args);

    /// <summary>As <see cref="Info"/>, for another copy of the app (<see cref="CopyWithSettings"/>).</summary>
    public static ProcessStartInfo InfoFor(string appDll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(appDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "DISPLAY", "WAYLAND_DISPLAY" }) start.Environment.Remove(name);
        return start;
    }

    public static Task<(int Code, string Output)> Run(params string[] args) => Finish(Info(args));

    /// <summary>Starts a process whose output streams are redirected and waits for it, within a limit.</summary>
    public static async Task<(int Code, string Output)> Finish(ProcessStartInfo start, TimeSpan? limit = null)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit ?? TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(cts.Token);
        return (process.ExitCode, await output + await error);
    }

    /// <summary>
    /// A copy of the built app whose settings file holds <paramref name="settings"/>; its files are
    /// copied (the app's folder is where it looks for its settings) and its big folders are links.
    /// </summary>
    /// <returns>The copy's Brainrow.dll.</returns>
    public static string CopyWithSettings(string settings)
    {
        var built = Path.GetDirectoryName(WindowSmokeTests.AppDll())!;
        var copy = TestGame.NewDataDir();
        foreach (var file in Directory.EnumerateFiles(built))
            if (Path.GetFileName(file) != "appsettings.json") File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(built))
            Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(folder)), folder);
        File.WriteAllText(Path.Combine(copy, "appsettings.json"), settings);
        return Path.Combine(copy, "Brainrow.dll");
    }

    public static string Script(string dir, params string[] lines)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}

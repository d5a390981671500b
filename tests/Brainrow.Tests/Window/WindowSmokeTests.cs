using System.Diagnostics;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Window;

/// <summary>Opens the real window under Xvfb, plays start-up and checks the screenshots show a drawn screen.</summary>
public class WindowSmokeTests
{
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brainrow.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Brainrow.slnx) was not found above the test binaries");
    }

    internal static string AppDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Brainrow.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build the app first (dotnet build)", dll);
    }

    [Fact]
    public async Task The_window_draws_the_start_up_and_the_home_screen()
    {
        var dir = TestGame.NewDataDir();
        var shots = Path.Combine(dir, "shots");
        var script = Path.Combine(dir, "smoke.txt");
        File.WriteAllLines(script,
        [
            "frames 2",
            $"screenshot {Path.Combine(shots, "signin.png")}",
            "wait 1.5",
            "expect inactive SigninScreen",
            $"screenshot {Path.Combine(shots, "home.png")}",
            "quit",
        ]);
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppDll(), "--script", script, "--data-dir", dir, "--probe-url", "" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run could not be started; install xvfb");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{await stdout}\n{await stderr}");

        foreach (var name in new[] { "signin.png", "home.png" })
        {
            var png = File.ReadAllBytes(Path.Combine(shots, name));
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.True(png.Length > 10_000, $"{name} is only {png.Length} bytes: a blank frame compresses to almost nothing");
        }
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(shots, "signin.png")), File.ReadAllBytes(Path.Combine(shots, "home.png")));
    }
}

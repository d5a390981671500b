using System.Buffers.Binary;
using System.Diagnostics;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Release;

/// <summary>Builds the Linux release package once for these tests (build/package.sh) and unpacks it into a temporary folder.</summary>
public sealed class LinuxPackage : IDisposable
{
    public LinuxPackage()
    {
        Root = TestGame.NewDataDir();
        var output = Run("bash", Root, null, Path.Combine(WindowSmokeTests.RepoRoot(), "build", "package.sh"), "--out", Path.Combine(Root, "out"), "linux-x64");
        Archive = Directory.GetFiles(Path.Combine(Root, "out"), "*.tar.gz").Single();
        var unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", Root, null, "-xzf", Archive, "-C", unpacked);
        Folder = Directory.GetDirectories(unpacked).Single();
        BuildOutput = output;
    }

    public string Root { get; }
    public string Archive { get; }
    /// <summary>The unpacked package's top folder.</summary>
    public string Folder { get; }
    public string BuildOutput { get; }

    /// <summary>Runs a program to its end and returns its output; a non-zero exit fails with that output.</summary>
    public static string Run(string program, string workingDir, IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10))) process.Kill(entireProcessTree: true);
        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        if (process.ExitCode != 0) throw new Xunit.Sdk.XunitException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}:\n{text}");
        return text;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>The Linux package as a player gets it: unpacked anywhere, started from anywhere, installed into the menu.</summary>
public class PackageTests(LinuxPackage package) : IClassFixture<LinuxPackage>
{
    private string Game => Path.Combine(package.Folder, "Brainrow");

    [Fact]
    public void The_unpacked_game_plays_a_headless_script_from_another_folder_and_keeps_its_data_per_user()
    {
        var home = Path.Combine(package.Root, "home");
        var elsewhere = Path.Combine(package.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllLines(Path.Combine(elsewhere, "play.txt"),
        [
            "frames 2",
            "expect active HomeScreen",
            "wait 1.5",
            "expect inactive SigninScreen",
            "click \"▶  Play Games\"",
            "expect active GameSelectScreen",
            "quit",
        ]);
        var before = Directory.GetFileSystemEntries(package.Folder, "*", SearchOption.AllDirectories).Order().ToList();
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data") };

        var output = LinuxPackage.Run(Game, elsewhere, env, "--headless", "--script", "play.txt", "--probe-url", "");

        Assert.Contains("script passed", output);
        var data = Path.Combine(home, "data", "Brainrow");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), output);
        Assert.True(new FileInfo(Path.Combine(data, "levels.sqlite")).Length > 10_000, "the working copy of the packaged bank is missing");
        Assert.Equal(before, Directory.GetFileSystemEntries(package.Folder, "*", SearchOption.AllDirectories).Order().ToList());
    }

    [Fact]
    public void The_package_carries_its_version_a_menu_entry_the_icon_and_its_start_up_profile()
    {
        var version = LinuxPackage.Run(Game, package.Root, null, "--version").Trim();
        Assert.Matches(@"^Brainrow \d+\.\d+\.\d+", version);
        var number = version.Split(' ')[1];
        Assert.Equal($"brainrow-{number}-linux-x64.tar.gz", Path.GetFileName(package.Archive));
        Assert.Equal($"brainrow-{number}-linux-x64", Path.GetFileName(package.Folder));
        Assert.Contains(number, File.ReadAllText(Path.Combine(package.Folder, "INSTALL.txt")));

        var entry = File.ReadAllLines(Path.Combine(package.Folder, "brainrow.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (var key in new[] { "Type=Application", "Name=Brainrow", "Icon=brainrow", "Terminal=false" }) Assert.Contains(key, entry);
        Assert.Contains(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal) && l.EndsWith("/Brainrow", StringComparison.Ordinal));

        var png = File.ReadAllBytes(Path.Combine(package.Folder, "brainrow.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal((256, 256), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Game).HasFlag(UnixFileMode.UserExecute));
        Assert.False(File.Exists(Path.Combine(package.Folder, "QuestionBank")), "the bank tool's launcher leaked into the package");
        Assert.True(new FileInfo(Path.Combine(package.Folder, "startup-window.jitprofile")) is { Exists: true, Length: > 1000 }, "the start-up profile was not recorded");
    }

    [Fact]
    public void The_install_script_puts_the_game_into_this_users_menu_and_takes_it_out_again()
    {
        var share = Path.Combine(package.Root, "share");
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = share };
        LinuxPackage.Run("sh", package.Folder, env, "./install.sh");
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "brainrow.desktop"));
        Assert.Contains($"Exec=\"{Game}\"", entry);
        var icon = Path.Combine(share, "icons", "hicolor", "256x256", "apps", "brainrow.png");
        Assert.Contains($"Icon={icon}", entry);
        Assert.True(File.Exists(icon));

        LinuxPackage.Run("sh", package.Folder, env, "./install.sh", "--remove");
        Assert.False(File.Exists(Path.Combine(share, "applications", "brainrow.desktop")));
        Assert.False(File.Exists(icon));
    }
}

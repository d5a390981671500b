using Brainrow.Hosting;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Release;

/// <summary>The start-up profile a build ships, taken into the cache folder on a build's first run only.</summary>
public class StartupProfileTests
{
    private const string Key = "build-b";

    [Theory]
    // cache files before (name=content), shipped content or null, expected cache files after
    [InlineData("", "shipped", "window-build-b.jitprofile=shipped")]
    [InlineData("window-build-b.jitprofile=own", "shipped", "window-build-b.jitprofile=own")]
    [InlineData("window-build-a.jitprofile=older|window-0.1.0.jitprofile=oldest|headless-build-a.jitprofile=other kind", "shipped",
        "headless-build-a.jitprofile=other kind|window-build-b.jitprofile=shipped")]
    [InlineData("window-build-a.jitprofile=older", null, "")]
    [InlineData("window-build-b.jitprofile=own|window-build-a.jitprofile=older", null, "window-build-a.jitprofile=older|window-build-b.jitprofile=own")]
    public void A_build_takes_its_shipped_profile_only_when_the_cache_has_none_of_its_own(string before, string? shipped, string after)
    {
        var root = TestGame.NewDataDir();
        var cache = Directory.CreateDirectory(Path.Combine(root, "cache")).FullName;
        var app = Directory.CreateDirectory(Path.Combine(root, "app")).FullName;
        foreach (var (name, content) in Files(before)) File.WriteAllText(Path.Combine(cache, name), content);
        if (shipped is not null) File.WriteAllText(Path.Combine(app, StartupProfileFiles.ShippedName("window")), shipped);

        var profile = StartupProfileFiles.Prepare(cache, app, "window", Key);

        Assert.Equal("window-build-b.jitprofile", profile);
        var found = Directory.GetFiles(cache).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetFileName(f)}={File.ReadAllText(f)}");
        Assert.Equal(after, string.Join('|', found));
    }

    private static IEnumerable<(string Name, string Content)> Files(string list) =>
        list.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=')).Select(p => (p[0], p[1]));

    [Fact]
    public void The_build_key_changes_with_the_games_own_assemblies_only()
    {
        var app = TestGame.NewDataDir();
        var own = Path.Combine(app, "Brainrow.Game.dll");
        File.WriteAllText(own, "one build");
        File.WriteAllText(Path.Combine(app, "Raylib-cs.dll"), "a library");
        var first = StartupProfileFiles.BuildKey(app);

        File.WriteAllText(Path.Combine(app, "Raylib-cs.dll"), "a library, rewritten");
        Assert.Equal(first, StartupProfileFiles.BuildKey(app));

        File.SetLastWriteTimeUtc(own, File.GetLastWriteTimeUtc(own).AddSeconds(-5));
        Assert.NotEqual(first, StartupProfileFiles.BuildKey(app));
    }

    [Fact]
    public async Task A_garbage_shipped_profile_does_not_stop_the_game_and_is_replaced_by_a_real_one()
    {
        var built = Path.GetDirectoryName(WindowSmokeTests.AppDll())!;
        var dll = AppRun.CopyWithSettings(File.ReadAllText(Path.Combine(built, "appsettings.json")));
        var garbage = new byte[4096];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(dll)!, StartupProfileFiles.ShippedName("headless")), garbage);
        var dir = TestGame.NewDataDir();
        var start = AppRun.InfoFor(dll, "--headless", "--script", AppRun.Script(dir, "frames 2", "expect active HomeScreen", "quit"),
            "--data-dir", Path.Combine(dir, "data"), "--probe-url", "");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");

        var (code, output) = await AppRun.Finish(start);

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script passed", output);
        var profile = Assert.Single(Directory.GetFiles(Path.Combine(dir, "cache", "Brainrow"), "headless-*.jitprofile"));
        Assert.NotEqual(garbage, File.ReadAllBytes(profile));
    }
}

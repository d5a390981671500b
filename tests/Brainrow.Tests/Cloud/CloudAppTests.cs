/*
 * Starts the application as a separate dotnet process and judges it by its exit code, its output
 * and the files in its data folder. Run is for starts that end by themselves, while RunUntil keeps
 * a game going, polls its log together with the server's output and then kills it. Both get their
 * settings from StartInfo. The server belongs to the class fixture, so its output carries lines
 * from earlier tests, and a test that looks for a common line has to compare against a count taken
 * beforehand.
 */
using System.Diagnostics;
using Brainrow.CloudHarness;
using Brainrow.Engine.Storage;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Cloud;

/// <summary>The executable's cloud options: which backend, where the connectivity probe goes, moving the account.</summary>
public class CloudAppTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private static Process Launch(IDictionary<string, string>? env, params string[] args) => Process.Start(StartInfo(env, args))!;

    private static ProcessStartInfo StartInfo(IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowSmokeTests.AppDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        // Inherited settings are removed first, so that the developer's own environment cannot
        // change a result. ToList copies the names before the removal, which would otherwise alter
        // the collection being enumerated. The test's own variables go in afterwards and so
        // survive.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("BRAINROW_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return start;
    }

    private static Task<(int Code, string Output)> Run(params string[] args) => AppRun.Finish(StartInfo(null, args));

    private static string Script(string dir, params string[] lines)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Runs the game headless until what it or the server logged shows the expected line, then stops it.</summary>
    private async Task<bool> RunUntil(Func<string, bool> seen, IDictionary<string, string>? env, string dir, params string[] args)
    {
        // The script does nothing but wait, so the game stays up until it is killed below.
        using var process = Launch(env, ["--headless", "--script", Script(dir, "wait 3600"), "--data-dir", dir, .. args]);
        var end = DateTime.UtcNow.AddSeconds(30);
        try
        {
            // An early exit of the game ends the loop as well, so a crash gives false without
            // using up the 30 seconds.
            while (DateTime.UtcNow < end && !process.HasExited)
            {
                var log = Path.Combine(dir, "brainrow.log");
                // The log may not exist during the first polls. Joining both texts lets one
                // predicate ask for a line from the game and one from the server.
                var text = (File.Exists(log) ? await File.ReadAllTextAsync(log) : "") + fixture.Server.Output;
                if (seen(text)) return true;
                await Task.Delay(50);
            }
            return false;
        }
        finally
        {
            // Runs on success too. Waiting for the exit means the game no longer writes to the
            // folder when the caller checks its files.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task With_the_embedded_store_the_probe_is_off_unless_an_address_is_set()
    {
        var dir = TestGame.NewDataDir();
        var (code, output) = await Run("--headless", "--script", Script(dir, "frames 3", "quit"), "--data-dir", dir);
        Assert.True(code == 0, output);
        Assert.Contains("Connectivity probe is off: no probe address is set.", await File.ReadAllTextAsync(Path.Combine(dir, "brainrow.log")));
        // This file marks the embedded store as the one in use; the server test below checks that
        // it is absent.
        Assert.True(File.Exists(Path.Combine(dir, "cloud.json")));
    }

    [Theory]
    [InlineData("option")]
    [InlineData("environment")]
    public async Task A_configured_cloud_server_is_played_on_and_probed_at_its_health_endpoint(string how)
    {
        var dir = TestGame.NewDataDir();
        var url = fixture.Server.BaseUrl.ToString();
        // Only one of the two ways carries the address: the other is left null or empty, so each
        // case proves its own route.
        var env = how == "environment" ? new Dictionary<string, string> { ["BRAINROW_CLOUD_URL"] = url } : null;
        string[] args = how == "option" ? ["--cloud-url", url] : [];
        // Earlier tests may have left health requests in the shared output. If two are there
        // already, the predicate needs a third.
        int before = Count(fixture.Server.Output, "GET /health answered 200");
        Assert.True(await RunUntil(log => log.Contains("Data null write userid task completed") && Count(log, "GET /health answered 200") > before, env, dir, args),
            "the game did not sign up on the server and probe its health endpoint");
        Assert.False(File.Exists(Path.Combine(dir, "cloud.json")), "the embedded store was used");
        Assert.True(File.Exists(Path.Combine(dir, "cloud-account.json")));
    }

    /// <summary>
    /// Counts occurrences that do not overlap by the length lost when they are removed: for "ab" in
    /// "abab", (4 - 0) / 2 gives 2. The part must not be empty, as Replace throws on that.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [Fact]
    public async Task An_address_set_for_the_probe_wins_over_the_servers()
    {
        var url = fixture.Server.BaseUrl.ToString();
        var off = TestGame.NewDataDir();
        // An empty probe address counts as set: it turns the probe off although the server's
        // address is given.
        Assert.True(await RunUntil(log => log.Contains("Connectivity probe is off: no probe address is set."), null, off, "--cloud-url", url, "--probe-url", ""));
        var own = TestGame.NewDataDir();
        // The base address ends in a slash, so this asks for /elsewhere on the same server. Any
        // status will do, since only the request has to arrive.
        Assert.True(await RunUntil(log => log.Contains("GET /elsewhere answered"), null, own, "--cloud-url", url, "--probe-url", url + "elsewhere"));
    }

    [Theory]
    [InlineData("ftp://example.org/", "is not an http or https address")]
    [InlineData("not an address", "is not an http or https address")]
    [InlineData("http://127.0.0.1:1/?key=1", "is not an http or https address")]
    [InlineData("http://example.org/", "must use https")]
    public async Task A_bad_cloud_address_gives_one_message_and_exit_code_two(string url, string message)
    {
        var (code, output) = await Run("--cloud-url", url, "--headless", "--script", "/dev/null");
        Assert.Equal(2, code);
        Assert.Contains($"the cloud server address '{url}' {message}", output);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_account_moves_to_another_data_folder_with_export_and_import()
    {
        var first = TestGame.NewDataDir();
        // The game is disposed at the end of this statement, before the export reads its folder.
        using (var game = RestGame.Start(first, fixture.Server.BaseUrl)) game.UntilStarted();
        var uid = new PreferenceStore(Path.Combine(first, "prefs.json")).GetString("userId");
        var file = Path.Combine(TestGame.NewDataDir(), "my-account.json");

        var (code, output) = await Run("--data-dir", first, "--export-account", file);
        Assert.True(code == 0, output);
        Assert.Contains($"Account {uid} exported", output);
        // The exported file may be read and written by its owner only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        var second = TestGame.NewDataDir();
        (code, output) = await Run("--data-dir", second, "--import-account", file);
        Assert.True(code == 0, output);
        var prefs = new PreferenceStore(Path.Combine(second, "prefs.json"));
        Assert.Equal(uid, prefs.GetString("userId"));
        // The imported folder is already marked as signed up, along with the account's id.
        Assert.Equal(1, prefs.GetInt("isSignUpIn"));

        (code, output) = await Run("--data-dir", TestGame.NewDataDir(), "--export-account", file);
        Assert.Equal(2, code);
        Assert.Contains("has no cloud account to export", output);
    }

    [Fact]
    public async Task Move_to_cloud_takes_an_embedded_folder_to_the_server_and_needs_its_address()
    {
        var dir = TestGame.NewDataDir();
        using (var game = TestGame.Start(dir)) game.UntilSignedIn();
        var (code, output) = await Run("--data-dir", dir, "--move-to-cloud");
        // The refusal has to leave the folder usable, because the second run moves the same one.
        Assert.Equal(2, code);
        Assert.Contains("--move-to-cloud needs the cloud server's address", output);

        (code, output) = await Run("--data-dir", dir, "--move-to-cloud", "--cloud-url", fixture.Server.BaseUrl.ToString());
        Assert.True(code == 0, output);
        // Read after the move, so this is the id the folder now plays under.
        var uid = new PreferenceStore(Path.Combine(dir, "prefs.json")).GetString("userId");
        Assert.Contains($"as account {uid}", output);
        Assert.True(File.Exists(Path.Combine(dir, "cloud-account.json")));
    }
}

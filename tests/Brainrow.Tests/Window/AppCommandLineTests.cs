/*
 * Starts the built app as a separate process and judges it from outside, by its exit code, its
 * printed output and the files it leaves behind. Each test goes through RunApp or RunAppFrom,
 * which clear the locale variables, add the test's own environment and wait for the process to
 * end. Tests that play a script write it into a new data folder, run the app headless and then
 * read prefs.json or brainrow.log there. The exit codes checked are 0 for success, 1 for work that
 * failed and 2 for bad options, settings or script files.
 */
using System.Diagnostics;
using Brainrow.Engine.Storage;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Window;

/// <summary>The executable as a user runs it: options, exit codes and the device language from the locale.</summary>
public class AppCommandLineTests
{
    private static Task<(int Code, string Output)> RunApp(IDictionary<string, string>? env, params string[] args) =>
        RunAppFrom(WindowSmokeTests.AppDll(), env, args);

    /// <summary>
    /// Runs the app from the given DLL, so that a test can use a copy with its own settings file.
    /// Arguments go through ArgumentList, which passes each one as it is: spaces and empty values
    /// reach the app without any quoting here.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAppFrom(string appDll, IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(appDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits the environment of the test run, so the machine's own locale would
        // otherwise decide the language. The removal has to come before the loop below, or it
        // would wipe out a LANG or LC_ALL that a test sets on purpose.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" }) start.Environment.Remove(name);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return await AppRun.Finish(start);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--width", "option --width needs a value")]
    [InlineData("--width 12", "needs a size in pixels between 100 and 10000, not '12'")]
    [InlineData("--script /no/such/script.txt --headless", "cannot read script '/no/such/script.txt'")]
    public async Task A_bad_command_line_gives_one_message_and_exit_code_two(string args, string message)
    {
        // Splitting at spaces turns "--width 12" into two arguments, so no single value in this
        // table can contain a space. Values that are blank or hold spaces belong in the next test.
        var (code, output) = await RunApp(null, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// The bar separates the arguments here, so that blank values survive the split: "--data-dir|
    /// " becomes the option and a value of three spaces. A new row must not use a bar inside a
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--data-dir|", "option --data-dir needs a folder, not an empty value")]
    [InlineData("--data-dir|   ", "option --data-dir needs a folder, not an empty value")]
    [InlineData("--script|", "option --script needs a file, not an empty value")]
    [InlineData("--write-icon|", "option --write-icon needs a file, not an empty value")]
    [InlineData("--write-sounds| ", "option --write-sounds needs a folder, not an empty value")]
    [InlineData("--export-account|", "option --export-account needs a file, not an empty value")]
    [InlineData("--import-account|", "option --import-account needs a file, not an empty value")]
    [InlineData("--language|Klingon", "option --language needs a language name or its two-letter code")]
    [InlineData("--probe-url|ftp://example.com/", "the probe address must be an http or https address")]
    [InlineData("--probe-url|file:///etc/hostname", "the probe address must be an http or https address")]
    public async Task A_bad_value_gives_one_message_and_exit_code_two(string args, string message)
    {
        var (code, output) = await RunApp(null, args.Split('|'));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // Stack trace lines in .NET begin this way, so their absence shows that the user gets the
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", output);
    }

    [Theory]
    [InlineData("BRAINROW_PROBE_TIMEOUT", "-1", "BRAINROW_PROBE_TIMEOUT must be a positive number of seconds")]
    [InlineData("BRAINROW_PROBE_INTERVAL", "0", "BRAINROW_PROBE_INTERVAL must be a positive number of seconds")]
    [InlineData("BRAINROW_PROBE_URL", "gopher://example.com/", "the probe address must be an http or https address")]
    [InlineData("BRAINROW_DAILY_COINS", "-1", "BRAINROW_DAILY_COINS must be a whole number of coins from 0 to 10000")]
    [InlineData("BRAINROW_DRAW_ON_DEMAND", "sometimes", "BRAINROW_DRAW_ON_DEMAND must be true or false")]
    [InlineData("BRAINROW_KEPT_PICTURE", "front", "BRAINROW_KEPT_PICTURE must be auto or texture, not 'front'")]
    [InlineData("BRAINROW_CLOUD_TIMEOUT", "0", "the cloud request time-out must be a number of seconds above 0 and at most 600")]
    public async Task A_bad_setting_in_the_environment_gives_one_message_and_exit_code_two(string variable, string value, string message)
    {
        // With --help the app has nothing else to do, so exit code 2 shows that the environment is
        // checked even when only the help is asked for.
        var (code, output) = await RunApp(new Dictionary<string, string> { [variable] = value }, "--help");
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Theory]
    [InlineData("""{ "Connectivity": { "ProbeTimeoutSeconds": -5 } }""", "Connectivity:ProbeTimeoutSeconds must be a positive number of seconds")]
    [InlineData("""{ "Connectivity": { "ProbeIntervalSeconds": 0 } }""", "Connectivity:ProbeIntervalSeconds must be a positive number of seconds")]
    [InlineData("""{ "Connectivity": { "ProbeUrl": "ftp://example.com/" } }""", "the probe address must be an http or https address")]
    [InlineData("""{ "Connectivity": { "ProbeUrl": 5 } }""", "is not valid")]
    [InlineData("""{ "Daily": { "SeventhDayCoins": 20000 } }""", "Daily:SeventhDayCoins must be a whole number of coins from 0 to 10000")]
    [InlineData("""{ "Window": { "KeptPicture": "Texture" } }""", "Window:KeptPicture must be auto or texture, not 'Texture'")]
    public async Task A_bad_settings_file_gives_one_message_and_exit_code_two(string settings, string message)
    {
        // The settings go into a copy of the app, whose DLL is then run, so the bad file does not
        // reach the build the other tests start. As above, --help does not skip the check.
        var (code, output) = await RunAppFrom(AppRun.CopyWithSettings(settings), null, "--help");
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public async Task A_script_file_too_large_to_be_a_script_is_refused_with_one_message()
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "huge.txt");
        // SetLength gives the file its size without writing any content: 5 * 1024 * 1024 =
        // 5,242,880 bytes, above the 4 MB limit. The using statement closes the file before the
        // app opens it.
        using (var file = File.Create(script)) file.SetLength(5 * 1024 * 1024);
        var (code, output) = await RunApp(null, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
        Assert.Equal(2, code);
        Assert.Contains("is larger than 4 MB", output);
    }

    [Theory]
    [InlineData("german", 4)]
    [InlineData("DE", 4)]
    [InlineData("nb", 6)]
    [InlineData("Norwegian", 6)]
    [InlineData("swedish", 2)]
    public async Task The_language_option_takes_a_name_in_any_case_or_a_code(string value, int index)
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "start.txt");
        File.WriteAllLines(script, ["frames 2", "quit"]);
        var (code, output) = await RunApp(null, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "", "--language", value);
        // Passing the output as the message puts what the app printed into the test report when
        // the exit code is wrong.
        Assert.True(code == 0, output);
        // Read from the file after the process has ended. The default of -1 matches none of the
        // expected indexes, so a language that was not saved fails the test.
        Assert.Equal(index, new PreferenceStore(Path.Combine(dir, "prefs.json")).GetInt("CurrentLanguageIndex", -1));
    }

    /// <summary>
    /// No --language is given, so the locale alone decides: nb_NO.UTF-8 must give 6, the same index
    /// as the code nb in the test above. C.UTF-8 names no language and must give 2, the index that
    /// swedish has there.
    /// </summary>
    [Theory]
    [InlineData("LANG", "nb_NO.UTF-8", 6)]
    [InlineData("LANG", "de_DE.UTF-8", 4)]
    [InlineData("LC_ALL", "sv_SE.UTF-8", 2)]
    [InlineData("LANG", "C.UTF-8", 2)]
    public async Task A_first_headless_start_takes_the_language_from_the_locale(string variable, string value, int index)
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "start.txt");
        File.WriteAllLines(script, ["frames 2", "expect active HomeScreen", "quit"]);
        var (code, output) = await RunApp(new Dictionary<string, string> { [variable] = value },
            "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
        Assert.True(code == 0, output);
        Assert.Contains("script passed", output);
        Assert.Equal(index, new PreferenceStore(Path.Combine(dir, "prefs.json")).GetInt("CurrentLanguageIndex", -1));
    }

    [Fact]
    public async Task The_version_is_printed_and_opens_every_run_of_the_log()
    {
        var (code, output) = await RunApp(null, "--version");
        Assert.Equal(0, code);
        Assert.StartsWith($"Brainrow {Brainrow.Hosting.BuildInfo.Version}", output);
        // Only the start is anchored, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Brainrow.Hosting.BuildInfo.Version);

        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "start.txt");
        File.WriteAllLines(script, ["frames 1", "quit"]);
        // Both runs share one data folder, so the second must add to the log of the first and not
        // replace it; the count of two below depends on that.
        for (int run = 0; run < 2; run++)
        {
            (code, output) = await RunApp(null, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
            Assert.True(code == 0, output);
        }
        var starts = File.ReadAllLines(Path.Combine(dir, "brainrow.log")).Where(l => l.Contains("[info] Brainrow ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, starts.Count);
        // The version has to be the very first line, ahead of anything else that start-up logs.
        Assert.Contains($"[info] Brainrow {Brainrow.Hosting.BuildInfo.Version}", File.ReadLines(Path.Combine(dir, "brainrow.log")).First());
    }

    [Fact]
    public async Task The_icon_is_written_as_a_png_or_as_a_windows_icon_of_pngs_without_a_window()
    {
        var dir = TestGame.NewDataDir();
        var env = new Dictionary<string, string> { ["DISPLAY"] = "" };
        var (code, output) = await RunApp(env, "--write-icon", Path.Combine(dir, "icon.png"));
        Assert.True(code == 0, output);
        var png = File.ReadAllBytes(Path.Combine(dir, "icon.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has 8 bytes of signature, then 4 of chunk length and 4 of chunk type, so the width
        // starts at byte 16, in big-endian order.
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        (code, output) = await RunApp(env, "--write-icon", Path.Combine(dir, "icon.ico"));
        Assert.True(code == 0, output);
        var ico = File.ReadAllBytes(Path.Combine(dir, "icon.ico"));
        // The icon header is three little-endian 16-bit numbers: a reserved 0, the type 1 for an
        // icon, and the image count, read from byte 4 below.
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(4, count);
        for (int i = 0; i < count; i++)
        {
            // The directory follows the 6-byte header with 16 bytes for each image, so entry 2
            // starts at 6 + 16 * 2 = 38. Within an entry the data length is at byte 8 and its
            // offset from the start of the file at byte 12.
            int entry = 6 + 16 * i, length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            // The image data must end within the file; a wrong length or offset shows up here
            // before the signature is read.
            Assert.True(offset + length <= ico.Length);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], ico[offset..(offset + 4)]);
        }
    }

    [Fact]
    public async Task Every_sound_is_written_as_a_wav_file_without_a_window_or_a_sound_card()
    {
        // The sounds folder is not created here, so the app has to make it. Being new, it holds
        // nothing but what the app wrote, which the exact comparison of file names needs.
        var dir = Path.Combine(TestGame.NewDataDir(), "sounds");
        var (code, output) = await RunApp(new Dictionary<string, string> { ["DISPLAY"] = "" }, "--write-sounds", dir);
        Assert.True(code == 0, output);
        var clips = Brainrow.Game.Scene.SoundBank.All();
        // Both sides are sorted because a folder listing has no promised order. Equal lists mean
        // that no clip is missing and no extra file was written.
        Assert.Equal(clips.Select(c => c.name + ".wav").Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        foreach (var clip in clips)
        {
            var wav = File.ReadAllBytes(Path.Combine(dir, clip.name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
            // Mono, 16-bit, at the clip's rate, every sample.
            Assert.Equal((1, 16, clip.SampleRate), (BitConverter.ToInt16(wav, 22), BitConverter.ToInt16(wav, 34), BitConverter.ToInt32(wav, 24)));
            // Byte 40 holds the size of the sample data in a plain WAV with a 44-byte header. Mono
            // 16-bit sound takes two bytes a sample, so 1000 samples must give 2000.
            Assert.Equal(clip.SampleCount * 2, BitConverter.ToInt32(wav, 40));
        }
        Assert.Contains("MenuMusic.wav", output);
    }

    [Fact]
    public async Task Sounds_that_cannot_be_written_are_reported_with_the_folder()
    {
        // An ordinary file sits where the folder should go, so writing the sounds has to fail. The
        // command line itself is valid, hence exit code 1 and not 2.
        var file = Path.Combine(TestGame.NewDataDir(), "not-a-folder");
        File.WriteAllText(file, "");
        var (code, output) = await RunApp(null, "--write-sounds", file);
        Assert.Equal(1, code);
        Assert.Contains($"Brainrow: cannot write the sounds to '{file}'", output);
    }

    [Fact]
    public async Task A_failing_script_exits_with_code_one_and_names_the_line()
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(script, ["frames 1", "expect active StoreScreen"]);
        var (code, output) = await RunApp(null, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
        Assert.Equal(1, code);
        Assert.Contains("script failed: line 2: expected StoreScreen to be active, but it is inactive", output);
    }

    [Fact]
    public async Task A_failing_long_line_is_echoed_once_and_cut_short()
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "long.txt");
        File.WriteAllLines(script, ["frames 1", "click \"" + new string('x', 3000) + "\""]);
        var (code, output) = await RunApp(null, "--headless", "--script", script, "--data-dir", dir, "--probe-url", "");
        Assert.Equal(1, code);
        // Exactly one output line may hold ten x in a row, so the bad line is echoed once. With
        // the check below, which forbids 200 in a row, the echo must be cut to fewer than 200 of
        // the 3000.
        Assert.Single(output.Split('\n'), l => l.Contains("xxxxxxxxxx"));
        Assert.DoesNotContain(new string('x', 200), output);
    }
}

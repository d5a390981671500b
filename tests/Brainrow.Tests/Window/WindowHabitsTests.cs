using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Window;

/// <summary>
/// The real window under Xvfb (a 1280×1024 screen, no window manager): its size and place on the
/// screen, full screen, clicks from outside with xdotool, and what its console prints.
/// </summary>
public class WindowHabitsTests
{
    /// <summary>Runs a bash script inside one Xvfb server; APP stands for the game's command.</summary>
    private static async Task<(int Code, string Output)> UnderXvfb(string script, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script }) start.ArgumentList.Add(a);
        start.Environment["APP"] = $"dotnet {WindowSmokeTests.AppDll()}";
        return await AppRun.Finish(start, limit ?? TimeSpan.FromMinutes(2));
    }

    private static (int Width, int Height) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(16, 8);
        return (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    private static JsonElement Geometry(string dir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json"))).RootElement;

    [Theory]
    // First start: 85% of the screen's height, portrait, centred.
    [InlineData(null, 489, 870, 395, 77)]
    // Remembered: the same size and place again.
    [InlineData("{\"x\": 100, \"y\": 60, \"width\": 600, \"height\": 900, \"monitor\": \"screen\"}", 600, 900, 100, 60)]
    // Remembered off the screen (a monitor that is gone): the size stays, the window is centred.
    [InlineData("{\"x\": 5000, \"y\": 5000, \"width\": 600, \"height\": 900, \"monitor\": \"gone\"}", 600, 900, 340, 62)]
    // Damaged: ignored, as on a first start.
    [InlineData("{\"x\": 100, \"width\": ", 489, 870, 395, 77)]
    public async Task The_window_opens_at_its_remembered_place_or_fits_the_screen(string? remembered, int width, int height, int x, int y)
    {
        var dir = TestGame.NewDataDir();
        if (remembered is not null) File.WriteAllText(Path.Combine(dir, "window.json"), remembered);
        var shot = Path.Combine(dir, "shot.png");
        File.WriteAllLines(Path.Combine(dir, "s.txt"), ["frames 2", $"screenshot {shot}", "quit"]);
        var (code, output) = await UnderXvfb($"$APP --script '{dir}/s.txt' --data-dir '{dir}' --probe-url ''");
        Assert.True(code == 0, output);
        Assert.Equal((width, height), PngSize(shot));
        var saved = Geometry(dir);
        Assert.Equal((x, y, width, height), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32(),
            saved.GetProperty("width").GetInt32(), saved.GetProperty("height").GetInt32()));
    }

    /// <summary>
    /// Bash that waits up to 30 s for the running app ($app) to log a line matching the grep pattern
    /// in the file, and fails the script when it does not come or the app ends first.
    /// </summary>
    private static string UntilLogged(string pattern, string file) => $$"""
        seen=
        for i in $(seq 300); do
          grep -q {{pattern}} {{file}} 2>/dev/null && { seen=1; break; }
          kill -0 $app 2>/dev/null || break
          sleep 0.1
        done
        [ -n "$seen" ] || { echo "no line matching {{pattern.Replace("'", "", StringComparison.Ordinal)}} in {{file.Replace("'", "", StringComparison.Ordinal)}}"; cat {{file}}; kill $app 2>/dev/null; wait $app; exit 4; }
        """;

    /// <summary>Waits until the script hands the window to its devices, then runs the xdotool commands on it.</summary>
    private static string Drive(string dir, string options, string xdotool, params string[] script)
    {
        File.WriteAllLines(Path.Combine(dir, "s.txt"), script);
        return $$"""
            command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install xdotool)"; exit 3; }
            $APP --script '{{dir}}/s.txt' --data-dir '{{dir}}' --probe-url '' {{options}} >'{{dir}}/out.txt' 2>&1 &
            app=$!
            {{UntilLogged("'takes its devices'", $"'{dir}/out.txt'")}}
            wid=$(xdotool search --name '^Brainrow$' | head -1)
            {{xdotool}}
            wait $app; code=$?; cat '{{dir}}/out.txt'; exit $code
            """;
    }

    [Fact]
    public async Task A_click_pressed_and_released_at_once_still_presses_the_button()
    {
        var dir = TestGame.NewDataDir();
        // "click 1" sends the press and the release together: one poll of the window sees both.
        // A fixed size puts the Play button at a known place.
        var (code, output) = await UnderXvfb(Drive(dir, "--width 540 --height 960", "xdotool mousemove --window $wid 270 520; sleep 0.3; xdotool click 1",
            "frames 2", "wait 1.5", "expect inactive SigninScreen", "live 4", "expect active GameSelectScreen", "quit"));
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task F11_fills_the_screen_and_the_next_start_opens_full_screen_again()
    {
        var dir = TestGame.NewDataDir();
        var (code, output) = await UnderXvfb(Drive(dir, "", "xdotool mousemove --window $wid 100 100; sleep 0.2; xdotool key F11",
            "frames 2", "live 3", $"screenshot {dir}/full.png", "quit"));
        Assert.True(code == 0, output);
        Assert.Equal((1280, 1024), PngSize(Path.Combine(dir, "full.png")));
        Assert.True(Geometry(dir).GetProperty("fullScreen").GetBoolean());
        // The windowed size is what is remembered, to come back to.
        Assert.Equal(489, Geometry(dir).GetProperty("width").GetInt32());

        File.WriteAllLines(Path.Combine(dir, "again.txt"), ["frames 2", $"screenshot {dir}/again.png", "quit"]);
        (code, output) = await UnderXvfb($"$APP --script '{dir}/again.txt' --data-dir '{dir}' --probe-url ''");
        Assert.True(code == 0, output);
        Assert.Equal((1280, 1024), PngSize(Path.Combine(dir, "again.png")));
    }

    [Fact]
    public async Task A_quick_tap_of_Alt_and_Enter_toggles_full_screen_every_time()
    {
        var dir = TestGame.NewDataDir();
        // xdotool sends Alt down, Enter down, Enter up, Alt up at once: by the poll Alt is up again.
        // Five taps, each a toggle, leave the window full screen; a missed tap leaves it windowed or toggles back.
        var taps = string.Join("; sleep 0.4; ", Enumerable.Repeat("xdotool key alt+Return", 5));
        var (code, output) = await UnderXvfb(Drive(dir, "", $"xdotool mousemove --window $wid 100 100; sleep 0.2; {taps}",
            "frames 2", "live 5", $"screenshot {dir}/full.png", "quit"));
        Assert.True(code == 0, output);
        Assert.Equal((1280, 1024), PngSize(Path.Combine(dir, "full.png")));
        Assert.True(Geometry(dir).GetProperty("fullScreen").GetBoolean());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_window_run_prints_only_what_a_player_can_act_on_unless_verbose(bool verbose, bool damagedStore)
    {
        var dir = TestGame.NewDataDir();
        var log = Path.Combine(dir, "brainrow.log");
        if (damagedStore) File.WriteAllText(Path.Combine(dir, "cloud.json"), "{ not json");
        var (code, output) = await UnderXvfb($$"""
            $APP --data-dir '{{dir}}' --probe-url '' {{(verbose ? "--verbose" : "")}} &
            app=$!
            {{UntilLogged("-e 'home screen interactive' -e 'cannot be read'", $"'{log}'")}}
            kill $app; wait $app; code=$?
            # Ended by the signal above (128 + 15), as meant; any other code is the app's own.
            [ $code -eq 143 ] || { echo "the app ended with $code before it was stopped"; exit 5; }
            """);
        Assert.True(code == 0, output);
        var file = File.ReadAllText(log);
        // Normal play logs nothing at error level; the damaged store is a real failure.
        Assert.Equal(damagedStore, file.Contains("[error] ", StringComparison.Ordinal));
        if (!damagedStore) Assert.Contains("[debug] ", file);
        Assert.Contains(damagedStore ? "cannot be read" : "home screen interactive", file);
        // What a player can act on reaches the console either way (here: no sound card, if so).
        foreach (var warning in file.Split('\n').Where(l => l.Contains("[warning] ", StringComparison.Ordinal)))
        {
            Assert.Contains(warning[warning.IndexOf("[warning] ", StringComparison.Ordinal)..].TrimEnd('\r'), output);
        }
        Assert.Equal(verbose, output.Contains("[info] ", StringComparison.Ordinal));
        // A damaged file set aside is a real failure: it reaches the console, the diagnostics do not.
        Assert.Equal(damagedStore, output.Contains("cannot be read", StringComparison.Ordinal));
        var consoleErrors = output.Split('\n').Where(l => l.Contains("[error] ", StringComparison.Ordinal)).ToList();
        if (!damagedStore) Assert.Equal(verbose, output.Contains("[debug] ", StringComparison.Ordinal));
        Assert.All(consoleErrors, l => Assert.Contains("cannot be read", l));
    }
}

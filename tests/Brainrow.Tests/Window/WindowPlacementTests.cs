using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Window;

/// <summary>The first window's size per monitor, and the remembered placement: where it is kept, restored, dropped.</summary>
public class WindowPlacementTests
{
    private static readonly MonitorArea Left = new("DP-1", 0, 0, 2560, 1440);
    private static readonly MonitorArea Right = new("HDMI-1", 2560, 0, 1920, 1080);

    [Theory]
    [InlineData(3840, 2160, 1033, 1836)] // 4K: 85% of the height
    [InlineData(2560, 1440, 688, 1224)]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1366, 768, 367, 653)]
    [InlineData(1280, 720, 360, 640)] // 85% would be under the smallest window
    [InlineData(800, 600, 338, 600)] // the smallest window does not fit: the monitor wins
    [InlineData(1080, 1920, 918, 1632)] // a portrait monitor
    [InlineData(480, 2000, 480, 853)] // too narrow for 85% of the height: the width decides
    public void The_first_window_is_portrait_and_fits_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        var size = WindowPlacement.FirstSize(new MonitorArea("m", 0, 0, monitorWidth, monitorHeight));
        Assert.Equal((width, height), size);
        Assert.True(size.Width <= monitorWidth && size.Height <= monitorHeight);
    }

    [Fact]
    public void A_first_start_centres_the_window_on_the_monitor_it_opens_on()
    {
        var placement = WindowPlacement.Choose(null, [Left, Right], current: 1, forced: null);
        Assert.Equal(new WindowPlacement(2560 + (1920 - 516) / 2, (1080 - 918) / 2, 516, 918, "HDMI-1", false), placement);
    }

    public static TheoryData<WindowPlacement, WindowPlacement> Remembered => new()
    {
        // Still on its monitor: restored as it was, full screen included.
        { new(3000, 100, 600, 900, "HDMI-1", true), new(3000, 100, 600, 900, "HDMI-1", true) },
        // Its top edge hangs over the left monitor although the name went stale: kept where it is.
        { new(100, 50, 600, 900, "gone", false), new(100, 50, 600, 900, "DP-1", false) },
        // Off every monitor (a monitor was unplugged): centred on the monitor it was on, size kept.
        { new(9000, 9000, 600, 900, "HDMI-1", false), new(2560 + 660, 90, 600, 900, "HDMI-1", false) },
        // Off every monitor and its monitor gone: centred on the one the window opens on.
        { new(-5000, 0, 600, 900, "gone", false), new(980, 270, 600, 900, "DP-1", false) },
        // Larger than its monitor now: shrunk to fit, then centred because its grip left the desktop.
        { new(2560, -2000, 4000, 3000, "HDMI-1", false), new(2560, 0, 1920, 1080, "HDMI-1", false) },
        // Smaller than the smallest window (an edited file): grown to it, the place kept.
        { new(10, 10, 100, 100, "DP-1", false), new(10, 10, 360, 640, "DP-1", false) },
        { new(10, 10, 500, 300, "DP-1", false), new(10, 10, 500, 640, "DP-1", false) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_placement_is_restored_only_where_it_still_lies_on_a_monitor(WindowPlacement saved, WindowPlacement expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(saved, [Left, Right], current: 0, forced: null));
    }

    [Fact]
    public void A_size_from_the_command_line_wins_over_the_remembered_one_but_the_place_is_kept()
    {
        var saved = new WindowPlacement(300, 200, 600, 900, "DP-1", false);
        Assert.Equal(saved with { Width = 400, Height = 700 }, WindowPlacement.Choose(saved, [Left, Right], 0, (400, 700)));
    }

    [Fact]
    public void The_placement_survives_a_save_and_a_load()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "window.json");
        var placement = new WindowPlacement(-1200, 40, 700, 1244, "Ünïcode monitor \"2\"", true);
        placement.Save(path);
        Assert.Equal(placement, WindowPlacement.Load(path));
        Assert.Null(WindowPlacement.Load(Path.Combine(Path.GetDirectoryName(path)!, "missing.json")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"x\": \"left\", \"y\": 0, \"width\": 500, \"height\": 900}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 1.5, \"height\": 900}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 0, \"height\": 0}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 99999999, \"height\": 900}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 500, \"height\": 900, \"fullScreen\": \"yes\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_geometry_file_is_ignored_with_a_log_line_never_a_crash(string text)
    {
        var path = Path.Combine(TestGame.NewDataDir(), "window.json");
        File.WriteAllText(path, text);
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, m) => lines.Add(m);
        Log.Written += sink;
        try
        {
            Assert.Null(WindowPlacement.Load(path));
        }
        finally
        {
            Log.Written -= sink;
        }
        Assert.Contains(lines, l => l.StartsWith("Window: the remembered window geometry", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(path));
    }
}

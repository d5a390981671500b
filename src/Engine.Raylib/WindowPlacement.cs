using System.Text.Json;
using Brainrow.Engine.Storage;

namespace Brainrow.Engine.Raylib;

/// <summary>A monitor's place on the desktop, in real pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window sits: its client area in real pixels, the monitor it is on and whether it
/// fills that monitor. Remembered in the data folder and restored on the next start.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, string? Monitor, bool FullScreen)
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;

    /// <summary>The first window's share of the monitor's height.</summary>
    public const double HeightShare = 0.85;

    /// <summary>The canvas's shape: portrait, 9 wide to 16 high.</summary>
    private const double Aspect = 9.0 / 16.0;

    /// <summary>How far below the top edge the grip point lies that must be on a monitor.</summary>
    private const int GripDepth = 16;

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// The first window on a monitor: portrait at the canvas's shape, about 85% of its height,
    /// never smaller than 360×640 where the monitor holds that, never larger than the monitor.
    /// </summary>
    public static (int Width, int Height) FirstSize(MonitorArea monitor)
    {
        double height = Math.Clamp(Math.Round(monitor.Height * HeightShare), MinHeight, Math.Max(MinHeight, monitor.Height));
        height = Math.Min(height, monitor.Height);
        double width = Math.Round(height * Aspect);
        if (width > monitor.Width)
        {
            width = monitor.Width;
            height = Math.Round(width / Aspect);
        }
        return ((int)width, (int)height);
    }

    /// <summary>
    /// The placement for this start: the remembered one when its top edge still lies on a monitor,
    /// otherwise centred on the monitor it was on (or the first window's monitor). A size from the
    /// command line wins over both; a remembered size never exceeds its monitor nor falls under the
    /// smallest window.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? saved, IReadOnlyList<MonitorArea> monitors, int current, (int Width, int Height)? forced)
    {
        if (monitors.Count == 0)
        {
            var (w, h) = forced ?? (540, 960);
            return new WindowPlacement(0, 0, w, h, null, saved?.FullScreen ?? false);
        }
        var home = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (saved?.Monitor is { } name && monitors.FirstOrDefault(m => m.Name == name) is { Name: not null } named) home = named;
        var size = forced ?? (saved is null ? FirstSize(home) : (Fit(saved.Width, MinWidth, home.Width), Fit(saved.Height, MinHeight, home.Height)));
        if (saved is not null)
        {
            var on = monitors.Where(m => m.Contains(saved.X + size.Width / 2, saved.Y + Math.Min(GripDepth, size.Height / 2))).ToList();
            if (on.Count > 0) return new WindowPlacement(saved.X, saved.Y, size.Width, size.Height, on[0].Name, saved.FullScreen);
        }
        return Centred(home, size.Width, size.Height) with { FullScreen = saved?.FullScreen ?? false };
    }

    // A remembered side is never under the smallest window nor over its monitor; the monitor wins.
    private static int Fit(int side, int least, int monitor) => Math.Min(Math.Max(side, least), monitor);

    public static WindowPlacement Centred(MonitorArea monitor, int width, int height) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height, monitor.Name, false);

    /// <summary>The remembered placement, or null when there is none or the file is damaged (which is logged, never thrown).</summary>
    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(DataFile.ReadAllText(path), json);
            if (stored is null) throw new JsonException("the file holds null");
            if (stored is { Width: >= 100 and <= 20000, Height: >= 100 and <= 20000, X: > -100_000 and < 100_000, Y: > -100_000 and < 100_000 })
            {
                return new WindowPlacement(stored.X, stored.Y, stored.Width, stored.Height, stored.Monitor, stored.FullScreen);
            }
            Log.Info($"Window: the remembered window geometry in '{path}' is out of range; the window opens at its first size.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"Window: the remembered window geometry in '{path}' cannot be read ({e.Message}); the window opens at its first size.");
            if (e is DataFileTooLargeException) KeepAside(path);
        }
        return null;
    }

    // The next save renames a new file over it; what was there stays to be looked at.
    private static void KeepAside(string path)
    {
        try
        {
            Log.Info($"Window: the file as it was is kept as '{DataFile.SetAside(path)}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Window: no copy of '{path}' could be kept: {e.Message}");
        }
    }

    /// <summary>Writes the placement atomically; a failure is logged, the game goes on.</summary>
    public void Save(string path)
    {
        try
        {
            var stored = new Stored { X = X, Y = Y, Width = Width, Height = Height, Monitor = Monitor, FullScreen = FullScreen };
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(stored, json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Window: the window geometry could not be saved to '{path}': {e.Message}");
        }
    }

    private sealed class Stored
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public string? Monitor { get; set; }
        public bool FullScreen { get; set; }
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>The window's place on the desktop: monitors, size and position, full screen, the icon, the minimised wait.</summary>
public sealed partial class RaylibWindow
{
    /// <summary>The monitors raylib knows, in its order.</summary>
    public static IReadOnlyList<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            list.Add(new MonitorArea(MonitorName(i), (int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    private static string MonitorName(int index) => RL.GetMonitorName_(index) is { Length: > 0 } name ? name : $"monitor {index}";

    private void Place(WindowPlacement placement)
    {
        RL.SetWindowSize(placement.Width, placement.Height);
        RL.SetWindowPosition(placement.X, placement.Y);
        windowed = placement with { FullScreen = false };
    }

    /// <summary>Filling the monitor as a borderless window (the canvas letterboxed in it).</summary>
    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Whether the size came from the command line (then nothing of it is remembered).</summary>
    public bool SizeForced => forced is not null;

    /// <summary>F11 and Alt+Enter: full screen on the window's monitor, or back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen) Remember();
        RL.ToggleBorderlessWindowed();
    }

    /// <summary>Where the window is now, to remember: its windowed place and size, and whether it fills the screen.</summary>
    public WindowPlacement Placement
    {
        get
        {
            Remember();
            return windowed with { FullScreen = IsFullScreen };
        }
    }

    private void Remember()
    {
        if (IsMinimised || IsFullScreen) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var at = RL.GetWindowPosition();
        windowed = new WindowPlacement((int)at.X, (int)at.Y, w, h, MonitorName(RL.GetCurrentMonitor()), false);
    }

    /// <summary>Sets the window's icon from several sizes of one drawing.</summary>
    public unsafe void SetIcon(TileIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        int[] sizes = [32, 64, 128];
        var images = stackalloc Raylib_cs.Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) images[i] = icon.Render(sizes[i]);
        RL.SetWindowIcons(images, sizes.Length);
        for (int i = 0; i < sizes.Length; i++) RL.UnloadImage(images[i]);
    }

    /// <summary>
    /// The minimised window's frame: nothing is drawn; the loop sleeps a little, then asks the
    /// window system what happened meanwhile (restored, asked to close).
    /// </summary>
    public void Doze(TimeSpan span)
    {
        // The one deliberate block of the frame loop: an invisible window has nothing to draw.
        dozing.Wait(span);
        RL.PollInputEvents();
    }
}

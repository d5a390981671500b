namespace Brainrow.Game.Utils;

/// <summary>The device's local date and time; the host (or a test) may set another clock.</summary>
public static class LocalClock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}

/*
 * Writes timed, thread-tagged marks to standard error, only when BRAINROW_TRACE is exactly "1".
 */
using System.Diagnostics;
namespace Brainrow.Engine;

public static class StartTrace
{
    /// <summary>
    /// Taken when this type initialises, so marks don't count from process start.
    /// </summary>
    private static readonly long t0 = Stopwatch.GetTimestamp();
    private static readonly bool on = Environment.GetEnvironmentVariable("BRAINROW_TRACE") == "1";
    public static void Mark(string what)
    {
        if (on) Console.Error.WriteLine($"T {Stopwatch.GetElapsedTime(t0).TotalMilliseconds,7:0.0} [{Environment.CurrentManagedThreadId}] {what}");
    }
}

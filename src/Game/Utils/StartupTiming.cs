using System.Diagnostics;
using Brainrow.Engine;

namespace Brainrow.Game;

/// <summary>Logs how long start-up took to the first frame and to the home screen.</summary>
public static class StartupTiming
{
    private static Stopwatch? clock;
    private static bool firstFrameLogged;

    public static void Begin(Stopwatch sinceProcessStart)
    {
        clock = sinceProcessStart;
        firstFrameLogged = false;
    }

    public static void MarkFirstFrame()
    {
        if (clock is null || firstFrameLogged) return;
        firstFrameLogged = true;
        Log.Info($"Start-up: first frame after {clock.ElapsedMilliseconds} ms.");
    }

    public static void MarkHomeShown()
    {
        if (clock is null) return;
        Log.Info($"Start-up: home screen shown after {clock.ElapsedMilliseconds} ms.");
    }

    public static void MarkInteractive()
    {
        if (clock is null) return;
        Log.Info($"Start-up: home screen interactive (sign-in cover hidden) after {clock.ElapsedMilliseconds} ms.");
    }
}

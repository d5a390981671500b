namespace Brainrow.Engine;

/// <summary>The frame clock. Advanced by the scene once per frame; tests drive it with a fixed step.</summary>
public static class Time
{
    public static long frameCount { get; private set; }
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static float timeScale { get; set; } = 1f;

    internal static void Reset()
    {
        frameCount = 0;
        timeD = unscaledD = realD = 0;
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0f;
        timeScale = 1f;
    }

    // Kept in double so that sixty steps of 1/60 make exactly one second of float time.
    private static double timeD, unscaledD, realD;

    internal static void Advance(float unscaledDelta, float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
        timeD += (double)unscaledDelta * timeScale;
        unscaledD += unscaledDelta;
        realD += realDelta;
        time = (float)timeD;
        unscaledTime = (float)unscaledD;
        realtimeSinceStartup = (float)realD;
    }
}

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
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0f;
        timeScale = 1f;
    }

    internal static void Advance(float unscaledDelta, float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDelta;
        realtimeSinceStartup += realDelta;
    }
}

namespace Brainrow.Engine;

/// <summary>The game asking its host to end, as the window's close button does: the host saves and exits.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        if (!QuitRequested) Log.Info("Quit requested by the game.");
        QuitRequested = true;
    }

    public static void Reset() => QuitRequested = false;
}

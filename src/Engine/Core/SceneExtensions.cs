/*
 * Forwards object lookup and destruction to the scene that is current at the moment of each call,
 * keeping no state of its own.
 */
namespace Brainrow.Engine;

/// <summary>Scene-wide helpers reachable from any behaviour, in the engine's usual style.</summary>
public static class Objects
{
    /// <summary>
    /// Evaluated on each use; with no current scene even a lookup throws instead of returning null.
    /// </summary>
    private static Scene Scene => Scene.Current ?? throw new InvalidOperationException("No scene is loaded.");

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive);

    public static void Destroy(GameObject o) => Scene.Destroy(o);

    public static void DestroyImmediate(GameObject o) => Scene.DestroyImmediate(o);
}

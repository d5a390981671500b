using Brainrow.Engine;

namespace Brainrow.Game.Utils;

/// <summary>
/// The single-instance base of the central services. The first lookup finds the active copy in
/// the scene, or makes one; a copy that starts while another is active destroys itself.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static readonly object _lock = new();
    private static T? _instance;

    /// <summary>Set with the scene: the object is made a root and kept across scene loads.</summary>
    public bool _dontDestroyOnLoad;

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    _instance = Objects.FindObjectOfType<T>();
                    int count = Objects.FindObjectsOfType<T>().Count;
                    if (count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    }
                    else if (_instance is null)
                    {
                        var singleton = new GameObject("(singleton) " + typeof(T).Name);
                        _instance = singleton.AddComponent<T>();
                        // Kept across scene loads, as the line below tells whoever reads the log.
                        _instance._dontDestroyOnLoad = true;
                        singleton.DontDestroyOnLoad = true;
                        Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                    }
                }
                return _instance!;
            }
        }
    }

    /// <summary>The service start-up step.</summary>
    protected override void Awake()
    {
        if (Objects.FindObjectsOfType<T>().Count >= 2)
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        if (_dontDestroyOnLoad)
        {
            gameObject.SetParent(null);
            gameObject.DontDestroyOnLoad = true;
        }
    }
}

using Brainrow.Engine;
using Brainrow.Platform.Attribution;

namespace Brainrow.Game.Attribution;

/// <summary>Connects to the install-attribution service when the scene starts and each time the app comes back from the background.</summary>
public sealed class TenjinManager : Behaviour
{
    public static TenjinManager? instance { get; private set; }

    /// <summary>The attribution service the host picked; none leaves installs unattributed.</summary>
    public static IAttributionService? Service { get; set; }

    public string ios_Key = "";
    public string android_Key = "";
    public string sdkKey = "";

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            gameObject.DontDestroyOnLoad = true;
        }
        else
        {
            Objects.Destroy(gameObject);
        }
        sdkKey = android_Key;
    }

    protected override void Start() => TenjinConnect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) TenjinConnect();
    }

    /// <summary>Makes the client (and its key's fingerprint) ahead of the first connect, while the window opens.</summary>
    public void Prepare() => Service?.GetInstance(sdkKey);

    public void TenjinConnect()
    {
        if (Service is not { } service) return;
        var client = service.GetInstance(sdkKey);
        client.SetAppStoreType(AppStoreType.googleplay);
        client.Connect();
    }
}

using System.Diagnostics;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Engine.Web;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Game.Ads;
using Brainrow.Game.Attribution;
using Brainrow.Game.Utils;
using Brainrow.Platform.Ads;
using Brainrow.Platform.Attribution;
using Brainrow.Platform.Cloud;
using Brainrow.Platform.Purchases;
using EngineScene = Brainrow.Engine.Scene;

namespace Brainrow.Hosting;

/// <summary>What a host is started with: the data folder, the device, the settings and the platform services.</summary>
public sealed record GameHostOptions
{
    public required string DataDir { get; init; }
    /// <summary>Folder holding the packaged levels.sqlite; by default assets/ beside the binary.</summary>
    public string? PackagedAssetsPath { get; init; }
    public string? SystemLanguage { get; init; } = "English";
    public int ScreenHeight { get; init; } = 1920;
    public SafeArea? SafeArea { get; init; }
    public GameConfig Config { get; init; } = new();
    public IWebRequests? Web { get; init; }
    /// <summary>The cloud backend; by default the embedded one in the data folder.</summary>
    public Func<Action<Action>, ICloudBackend>? Cloud { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// <summary>The ad-mediation service; by default the house-ad network with the configured behaviour.</summary>
    public Func<IAdMediation>? Ads { get; init; }
    /// <summary>The in-app purchase service; by default the desktop store with its ledger in the data folder.</summary>
    public Func<IPurchasePlatform>? Purchases { get; init; }
    /// <summary>The attribution service; by default connects are recorded to the cloud backend's analytics.</summary>
    public IAttributionService? Attribution { get; init; }
    /// <summary>The device's local clock; by default the system's.</summary>
    public Func<DateTime>? LocalNow { get; init; }
    /// <summary>The UTC clock the daily challenge's date comes from; by default the system's.</summary>
    public Func<DateTime>? UtcNow { get; init; }
    public bool LogToConsole { get; init; } = true;
    public Stopwatch? StartClock { get; init; }
}

/// <summary>
/// Composes the game: device facts, preferences, log, platform services and the scene, then
/// steps frames. The window and the headless runner both drive the same host.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private GameHost(GameHostOptions options, EngineScene scene)
    {
        Options = options;
        Scene = scene;
    }

    public GameHostOptions Options { get; }

    public EngineScene Scene { get; }

    public long Frame => Time.frameCount;

    public static GameHost Start(GameHostOptions options)
    {
        Log.ToConsole = options.LogToConsole;
        OpenLog(options.DataDir);
        LeftoverFiles.Sweep(options.DataDir);
        DiskReserve.Open(options.DataDir);
        StartupTiming.Begin(options.StartClock ?? Stopwatch.StartNew());
        Device.Info = new DeviceInfo(
            options.SystemLanguage,
            options.ScreenHeight,
            options.SafeArea ?? new SafeArea(0, 0, UiSystem.ReferenceWidth, options.ScreenHeight),
            options.DataDir,
            options.PackagedAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        // Saves are taken on the frame and written by the progress writer, in order with the level ends.
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(options.DataDir, "prefs.json"), FirebaseManager.CheckPreference) { SavesBehind = true };
        WebRequests.Current = options.Web ?? new OfflineWebRequests();
        AudioSystem.Backend = options.Audio ?? new SilentAudioBackend();
        AudioSystem.OneShots.Clear();
        Input.Reset();
        Application.Reset();
        UiSystem.ResetPointer();

        var scene = new EngineScene();
        var post = scene.MainThread.Post;
        var backend = options.Cloud?.Invoke(post) ?? new EmbeddedCloud(options.DataDir, post) { WritesBehind = true };
        FirebaseManager.Backend = backend;
        StartMonetisation(options, backend);
        SceneBuilder.Build(options.Config);
        scene.LayoutPass = () => UiSystem.Layout(scene);
        scene.Load();
        // Work the first frame would do on the frame loop's thread, done here while the window opens.
        GameplayManager.Instance.PrepareStartBank();
        TenjinManager.instance?.Prepare();
        return new GameHost(options, scene);
    }

    /// <summary>
    /// Opens the data folder's log, its first line naming the version; the window opens it before
    /// the host starts so that its own lines land there too. Opening it again changes nothing.
    /// </summary>
    public static void OpenLog(string dataDir)
    {
        var path = Path.Combine(dataDir, "brainrow.log");
        if (Log.FilePath == Path.GetFullPath(path)) return;
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(path);
        Log.Info($"{BuildInfo.Describe()} starting on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, data folder {dataDir}");
    }

    private static void StartMonetisation(GameHostOptions options, ICloudBackend backend)
    {
        var config = options.Config;
        LocalClock.Now = options.LocalNow ?? (() => DateTime.Now);
        Brainrow.Game.Daily.DailyChallenge.UtcNow = options.UtcNow ?? (() => DateTime.UtcNow);
        Brainrow.Game.Daily.DailyChallenge.Config = config.Daily;
        ApplovinAds.Mediation = options.Ads?.Invoke() ?? new HouseAdNetwork(config.Ads.House);
        InAppManager.Store = options.Purchases?.Invoke() ?? new DesktopStore(options.DataDir,
            config.Purchases.Packs.Select(p => new StoreProduct(p.ProductId, p.Price, config.Purchases.Currency)));
        TenjinManager.Service = options.Attribution ?? new RecordedAttribution(() => backend.Analytics);
    }

    /// <summary>One frame: the input is applied first, then the frame runs in the scene's order.</summary>
    public void RunFrame(InputFrame input, float deltaSeconds, float realDeltaSeconds, Func<Vector2, Vector2>? toCanvas = null, IRenderer? renderer = null)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scene.MainThread.Context);
        // The frame's passes read these fields: closures made per frame would be garbage every frame.
        frameInput = input;
        frameToCanvas = toCanvas ?? Unchanged;
        frameRenderer = renderer;
        try
        {
            Scene.DrawPass = drawPass;
            Scene.RunFrame(deltaSeconds, realDeltaSeconds, readInput);
        }
        finally
        {
            frameInput = null;
            frameRenderer = null;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        AutoSave(realDeltaSeconds);
    }

    private static readonly Func<Vector2, Vector2> Unchanged = static p => p;
    private InputFrame? frameInput;
    private Func<Vector2, Vector2> frameToCanvas = Unchanged;
    private IRenderer? frameRenderer;
    private Action? drawPassCache;
    private Action? readInputCache;

    private Action drawPass => drawPassCache ??= () =>
    {
        if (frameRenderer is not null) UiSystem.Draw(Scene, frameRenderer);
        if (Time.frameCount == 1) StartupTiming.MarkFirstFrame();
    };

    private Action readInput => readInputCache ??= () =>
    {
        Input.Apply(frameInput!, frameToCanvas);
        UiSystem.ProcessPointer(Scene);
        Focus.Process(Scene);
    };

    // The store saves on its own a little after a change, so a killed process loses at most that much.
    private const float AutoSaveSeconds = 1f;
    private float sinceChange;

    private void AutoSave(float realDeltaSeconds)
    {
        if (!PlayerPrefs.Store.IsDirty)
        {
            sinceChange = 0;
            return;
        }
        sinceChange += realDeltaSeconds;
        if (sinceChange < AutoSaveSeconds) return;
        PlayerPrefs.Save();
        sinceChange = 0;
    }

    /// <summary>Headless frames at a fixed 60 per second of game time, with no input.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) HeadlessFrame(new InputFrame());
    }

    /// <summary>A headless frame: it ends once the progress writer has put the frame's saves on disk, so a run without a window is the same every time.</summary>
    public void HeadlessFrame(InputFrame input)
    {
        RunFrame(input, FrameSeconds, FrameSeconds);
        WriteBehind.Wait();
    }

    public void SetPaused(bool paused)
    {
        Scene.SetPaused(paused);
        if (!paused) return;
        // A paused game may be ended by the system without a word: the preferences go to disk now.
        PlayerPrefs.Save();
        WriteBehind.Wait();
    }

    public void Dispose()
    {
        // What the writer finished may have posted its last step (a level's record) to the frame loop.
        WriteBehind.Wait();
        Scene.MainThread.Drain();
        // Unchanged preferences are on disk already; rewriting them (and their backup, each synced) delays every exit.
        if (PlayerPrefs.Store.IsDirty) PlayerPrefs.Save();
        WriteBehind.Wait();
        Scene.Dispose();
        (FirebaseManager.Backend as IDisposable)?.Dispose();
        DiskReserve.Close();
        Log.CloseFile();
    }
}

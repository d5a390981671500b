/*
 * Runs the game inside the test process and lets a test supply its web answers, cloud,
 * configuration and data folder. Start prepares the folder, subscribes to the log and only then
 * starts the host; the test then steps frames through Ui, with UntilSignedIn to get past start-up.
 * The captured lines are shared between the log callback and the query methods, which lock the
 * same list. Dispose ends the run and detaches from the log. FakeWeb can be passed to Start as the
 * web service and records what was asked of it.
 */
using Brainrow.Engine;
using Brainrow.Engine.Web;
using Brainrow.Game.Scene;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud;

namespace Brainrow.Tests.Support;

/// <summary>The real scene and services, headless, in a data folder of its own; logs are captured.</summary>
public sealed class TestGame : IDisposable
{
    private readonly Action<LogLevel, string> capture;

    private TestGame(GameHost host, string dataDir, List<(LogLevel, string)> lines, Action<LogLevel, string> capture)
    {
        Host = host;
        DataDir = dataDir;
        LogLines = lines;
        this.capture = capture;
        Ui = new UiDriver(new HeadlessDriver(host));
    }

    public GameHost Host { get; }
    public UiDriver Ui { get; }
    public string DataDir { get; }
    public List<(LogLevel Level, string Message)> LogLines { get; }

    public static string NewDataDir()
    {
        return Brainrow.CloudHarness.TestFolders.New("brainrow-tests");
    }

    /// <summary>Starts a game; the same data folder can be passed again to model a restart.</summary>
    public static TestGame Start(string? dataDir = null, string? language = "English", IWebRequests? web = null,
        GameConfig? config = null, Func<Action<Action>, ICloudBackend>? cloud = null, Action<string>? beforeStart = null,
        Func<GameHostOptions, GameHostOptions>? options = null)
    {
        dataDir ??= NewDataDir();
        beforeStart?.Invoke(dataDir);
        var lines = new List<(LogLevel, string)>();
        // Takes the same lock as Logged and LoggedContaining, so a line added from another thread
        // cannot break their enumeration.
        Action<LogLevel, string> capture = (level, message) => { lock (lines) lines.Add((level, message)); };
        // Subscribed before the host starts, so that lines from start-up are captured too.
        Log.Written += capture;
        var start = new GameHostOptions
        {
            DataDir = dataDir,
            SystemLanguage = language,
            Web = web,
            Config = config ?? new GameConfig(),
            Cloud = cloud,
            LogToConsole = false,
        };
        // The options callback gets the filled-in options last, so what it returns wins over the
        // other arguments.
        var host = GameHost.Start(options?.Invoke(start) ?? start);
        return new TestGame(host, dataDir, lines, capture);
    }

    public bool Logged(string message) { lock (LogLines) return LogLines.Any(l => l.Message == message); }

    public bool LoggedContaining(string part) { lock (LogLines) return LogLines.Any(l => l.Message.Contains(part, StringComparison.Ordinal)); }

    /// <summary>Runs frames until start-up has finished (the sign-in cover is gone) or fails after a time.</summary>
    public void UntilSignedIn(float maxSeconds = 5)
    {
        // The limit counts frames, not clock time: the default of 5 allows 5 * 60 = 300 of them.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            var signin = Brainrow.Game.Managers.ScreenManager.Instance.GetScreen(Brainrow.Game.ScreenID.SigninScreen);
            if (signin is not null && !signin.IsActive() && Host.Frame > 2) return;
            Ui.Frames(1);
        }
        throw new Xunit.Sdk.XunitException("start-up did not finish: the sign-in screen is still up");
    }

    public void Dispose()
    {
        // The host goes first, so that lines logged while it shuts down are still captured.
        Host.Dispose();
        Log.Written -= capture;
    }
}

/// <summary>Web requests answered by a rule, completing at once or never.</summary>
public sealed class FakeWeb(Func<string, WebResult?> answer) : IWebRequests
{
    public List<(string Url, TimeSpan? Timeout)> Requests { get; } = new();

    public WebRequest Get(string url, TimeSpan? timeout)
    {
        Requests.Add((url, timeout));
        var request = new WebRequest(url);
        // A null answer leaves the request pending for good. ProtocolError completes it with
        // status 500, any other result with 200.
        if (answer(url) is { } result) request.Complete(result, result == WebResult.ProtocolError ? 500 : 200);
        return request;
    }
}

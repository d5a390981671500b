using BenchmarkDotNet.Attributes;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Hosting;

namespace Brainrow.Bench;

/// <summary>
/// One steady frame of a screen, headless: call-ins, sequences, layout and the frame's drawing
/// recorded as the window records it. The memory diagnoser's figure is the garbage a frame leaves.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private static readonly Dictionary<string, string[]> Screens = new()
    {
        ["Home"] = [],
        ["Board"] = ["play game 1 1", "wait 3"],
        // Rows answered and the next row taken: every look of a row on the board at once.
        ["BoardPlayed"] = ["play game 1 1", "wait 3", "answer", "wait 2", "answer", "wait 2", "type a", "wait 2"],
        ["Store"] = ["click \"Store\"", "wait 3"],
    };

    private GameHost? host;
    private string? dir;
    private readonly DrawList drawList = new();
    private readonly InputFrame noInput = new();

    [Params("Home", "Board", "BoardPlayed", "Store")]
    public string Screen { get; set; } = "Home";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "brainrow-bench", Guid.NewGuid().ToString("N"));
        host = GameHost.Start(new GameHostOptions { DataDir = dir, PackagedAssetsPath = BankAssets.Folder, LogToConsole = false });
        var result = new ScriptRunner(new HeadlessDriver(host), TextWriter.Null).Run(["wait 3", .. Screens[Screen]]);
        if (!result.Passed) throw new InvalidOperationException($"Could not reach the {Screen} screen: {result.Message}");
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void SteadyFrame() => Frame();

    private void Frame()
    {
        drawList.Begin();
        host!.RunFrame(noInput, GameHost.FrameSeconds, GameHost.FrameSeconds, null, drawList);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (dir is not null) Directory.Delete(dir, recursive: true);
    }
}

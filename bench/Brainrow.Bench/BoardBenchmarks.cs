using BenchmarkDotNet.Attributes;
using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using PlayModel = Brainrow.Game.Managers.Game;

namespace Brainrow.Bench;

/// <summary>The board of a full level: building it, a frame with every row's looks changing, and the reveal positions.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    private GameHost? host;
    private string? dir;
    private List<QuestionData> rows = [];
    private GameplayController board = null!;
    private Brainrow.Game.UI.UIScreen screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "brainrow-bench", Guid.NewGuid().ToString("N"));
        host = GameHost.Start(new GameHostOptions { DataDir = dir, PackagedAssetsPath = BankAssets.Folder, LogToConsole = false });
        host.Step(120);
        var levels = GameplayManager.Instance;
        rows = levels.GetDataService()!.GetGameLevelQuestions(2, 3);
        if (rows.Count != 10) throw new InvalidOperationException("The benchmark level is not a full level of the built bank.");
        levels.currentGame = Model();
        screen = ScreenManager.Instance.GetScreen(ScreenID.GamePlayScreen)!;
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        screen.Show();
        host.Step(60);
        board = Objects.FindObjectOfType<GameplayController>()!;
    }

    // A fresh model each time, so earlier free letters never pile up in it.
    private PlayModel Model()
    {
        var game = new PlayModel("", rows.Select(r => new GameQuestion(r)).ToList());
        game.PrepareNew();
        return game;
    }

    /// <summary>
    /// The board built anew for a 10-question level, as each showing of the gameplay screen does, and
    /// the frame that follows (which clears what the build left for the end of a frame).
    /// </summary>
    [Benchmark]
    public void BuildBoardAndFrame()
    {
        GameplayManager.Instance.currentGame = Model();
        screen.Hide();
        screen.Show();
        host!.Step();
    }

    /// <summary>A frame of the open board with nothing changing, to set against the two above.</summary>
    [Benchmark]
    public void IdleFrame() => host!.Step();

    /// <summary>One headless frame (call-ins, sequences, layout) with a look sequence running on every row.</summary>
    [Benchmark]
    public void FrameWithEveryRowChanging()
    {
        foreach (var row in board.activeRows)
        {
            row.StopAllCoroutines();
            row.Select();
        }
        host!.Step();
    }

    [Benchmark]
    public List<int> RevealPositions() => GameplayController.UnlockPositions(60, 5);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (dir is not null) Directory.Delete(dir, recursive: true);
    }
}

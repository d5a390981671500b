using System.Reflection;
using BenchmarkDotNet.Attributes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using PlayModel = Brainrow.Game.Managers.Game;

namespace Brainrow.Bench;

/// <summary>Starting a level: its questions from the working copy, then the play model the board reads.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmarks
{
    private string dataDir = "";
    private DataService dataService = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = BankAssets.Folder;
        dataDir = Directory.CreateTempSubdirectory("brainrow-bench-").FullName;
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), dataDir, assets);
        PlayerPrefs.Store = new PreferenceStore();
        dataService = new DataService("levels.sqlite");
        // A renamed level would otherwise be measured as an empty one.
        if (GameLevel().questions.Count != 10 || CategoryLevel().questions.Count != 10)
        {
            throw new InvalidOperationException("The benchmark levels are not full levels of the built bank.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        dataService.CloseConnection();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public PlayModel GameLevel() => Build(dataService.GetGameLevelQuestions(2, 3));

    [Benchmark]
    public PlayModel CategoryLevel() => Build(dataService.GetCategoryLevelQuestions("World Capitals", 2));

    private static PlayModel Build(List<QuestionData> rows)
    {
        var questions = rows.Select(r => new GameQuestion(r)).ToList();
        var game = new PlayModel("", questions);
        game.PrepareNew();
        return game;
    }
}

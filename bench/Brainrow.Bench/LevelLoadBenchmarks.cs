using System.Reflection;
using BenchmarkDotNet.Attributes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using PlayModel = Brainrow.Game.Managers.Game;

namespace Brainrow.Bench;

/// <summary>
/// Starting a level: its questions from the working copy, then the play model the board reads. "de"
/// plays the same bank as a German one (a copy under the German name, answers spelled the German way),
/// so the two figures compare the language path on the same rows.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmarks
{
    private string dataDir = "";
    private DataService dataService = null!;
    private string? copyDir;

    [Params("en", "de")]
    public string Language { get; set; } = "en";

    [GlobalSetup]
    public void Setup()
    {
        var assets = BankAssets.Folder;
        dataDir = Directory.CreateTempSubdirectory("brainrow-bench-").FullName;
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), dataDir, assets);
        PlayerPrefs.Store = new PreferenceStore();
        var file = QuestionBanks.FileName(Language);
        if (Language != "en")
        {
            assets = copyDir = Directory.CreateTempSubdirectory("brainrow-bench-assets-").FullName;
            File.Copy(Path.Combine(BankAssets.Folder, QuestionBanks.EnglishFile), Path.Combine(assets, file));
            Device.Info = new DeviceInfo("German", 1920, new SafeArea(0, 0, 1080, 1920), dataDir, assets);
        }
        dataService = new DataService(file, "", Language);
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
        if (copyDir is not null) Directory.Delete(copyDir, recursive: true);
    }

    /// <summary>A first start in this language: only its bank is copied and opened.</summary>
    [Benchmark]
    public void FirstStartCopy()
    {
        var dir = Path.Combine(dataDir, $"first{runs++ % 2}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var info = Device.Info;
        Device.Info = new DeviceInfo(info.SystemLanguage, 1920, new SafeArea(0, 0, 1080, 1920), dir, info.PackagedAssetsPath);
        var prefs = PlayerPrefs.Store;
        PlayerPrefs.Store = new PreferenceStore();
        new DataService(QuestionBanks.FileName(Language), "", Language).CloseConnection();
        Device.Info = info;
        PlayerPrefs.Store = prefs;
    }

    private int runs;

    [Benchmark]
    public PlayModel GameLevel() => Build(dataService.GetGameLevelQuestions(2, 3));

    [Benchmark]
    public PlayModel CategoryLevel() => Build(dataService.GetCategoryLevelQuestions("World Capitals", 2));

    private PlayModel Build(List<QuestionData> rows)
    {
        var questions = rows.Select(r => new GameQuestion(r)).ToList();
        var game = new PlayModel("", questions);
        game.PrepareNew(Language);
        return game;
    }
}

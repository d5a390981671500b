using BenchmarkDotNet.Attributes;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;
using PlayModel = Brainrow.Game.Managers.Game;

namespace Brainrow.Bench;

/// <summary>
/// The question bank's costs before and after it triples: the first-start copy, the last level
/// of each table (the level statements scan the table in order, so the last level costs most),
/// and the one-time update of a working copy made from today's bank.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BankGrowthBenchmarks
{
    private string root = "";
    private string assets = "";
    private string dataDir = "";
    private string updateSource = "";
    private DataService dataService = null!;
    private (int Game, int Level) lastGameLevel;
    private (string Subcat, int Level) lastCategoryLevel;

    [Params("today", "3000")]
    public string Bank { get; set; } = "today";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("brainrow-bench-growth-").FullName;
        assets = Bank == "today" ? BankAssets.Folder : SyntheticBank.WriteTo(Directory.CreateDirectory(Path.Combine(root, "assets")).FullName);
        dataDir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), dataDir, assets);
        PlayerPrefs.Store = new PreferenceStore();
        dataService = new DataService("levels.sqlite");

        int lastGame = dataService.GetGames().Max(r => r.game);
        lastGameLevel = (lastGame, dataService.GetLevels(lastGame).Max(r => r.level));
        var lastSubcat = dataService.GetSubCategory().Last().subcat!;
        lastCategoryLevel = (lastSubcat, dataService.GetLevels(lastSubcat).Max(r => r.level));
        if (GameLevel().questions.Count != GameRules.QuestionsPerLevel || CategoryLevel().questions.Count != GameRules.QuestionsPerLevel)
        {
            throw new InvalidOperationException("The benchmark levels are not full levels.");
        }

        // Today's bank as a player left it after a few levels, for the update to start from.
        updateSource = Path.Combine(root, "today-played.sqlite");
        File.Copy(Path.Combine(BankAssets.Folder, "levels.sqlite"), updateSource);
        using var played = new SQLite.SQLiteConnection(updateSource);
        played.Execute("update game set used = 1 where game = 1");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        dataService.CloseConnection();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void FirstStartCopy()
    {
        var dir = FreshDataDir();
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), dir, assets);
        PlayerPrefs.Store = new PreferenceStore();
        new DataService("levels.sqlite").CloseConnection();
    }

    /// <summary>A later start on a copy of today's bank with this bank packaged: the copy is brought up to date (or kept, when it is the same bank).</summary>
    [Benchmark]
    public void StartAfterAnUpdate()
    {
        var dir = FreshDataDir();
        File.Copy(updateSource, Path.Combine(dir, "levels.sqlite"));
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), dir, assets);
        PlayerPrefs.Store = new PreferenceStore();
        DataStorage.StoreFirstRun(1);
        new DataService("levels.sqlite").CloseConnection();
    }

    [Benchmark]
    public PlayModel GameLevel() => Build(dataService.GetGameLevelQuestions(lastGameLevel.Game, lastGameLevel.Level));

    [Benchmark]
    public PlayModel CategoryLevel() => Build(dataService.GetCategoryLevelQuestions(lastCategoryLevel.Subcat, lastCategoryLevel.Level));

    private int runs;

    private string FreshDataDir()
    {
        var dir = Path.Combine(root, $"run{runs++ % 2}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        return Directory.CreateDirectory(dir).FullName;
    }

    private static PlayModel Build(List<QuestionData> rows)
    {
        var game = new PlayModel("", rows.Select(r => new GameQuestion(r)).ToList());
        game.PrepareNew();
        return game;
    }
}

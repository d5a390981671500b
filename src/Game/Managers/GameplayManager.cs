using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;
using SQLite;

namespace Brainrow.Game.Managers;

/// <summary>
/// What can be played and what is being played: the question database, the catalogue of games
/// and subcategories, the player's choice, the play model of the level, and the end of a level.
/// </summary>
public sealed partial class GameplayManager : Singleton<GameplayManager>
{
    public DataService? dataService;
    public Game? currentGame;
    public GameSettings? settings;
    public Dictionary<string, string> subCategories = new();
    public List<int> gameIds = new();
    public GameType gameType;
    public int gameId;
    public int levelId;
    public string category = "";
    public RectTransform? masterPanel;
    public RectTransform? bannerBg;

    private const float BannerBand = 135;

    protected override void Start()
    {
        subCategories = new Dictionary<string, string>();
        gameIds = new List<int>();
        try
        {
            dataService = TakePreparedBank() ?? OpenStartBank();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SQLiteException or InvalidDataException)
        {
            // Nothing can be played without the questions: the cover stays and says what to do.
            var path = Path.Combine(Device.Info.PersistentDataPath, QuestionBanks.EnglishFile);
            Log.Failure($"The question database '{path}' cannot be opened ({ex.Message}); start-up stops on the cover.");
            FirebaseManager.ShowCoverProblem("signin.no_questions.status", "signin.no_questions.hint", path, CoverReason.Detail(ex.Message, "signin.reason.database"));
            return;
        }
        // Made once the working bank is in place, so it never keeps the bank's first copy from fitting.
        DiskReserve.Refill();
        ReadSubCategories();
        ApplovinAds.Instance?.ShowBannerAd();
    }

    private DataService Data => dataService ?? throw new InvalidOperationException("The question database is not open yet.");

    public List<int> GetGames()
    {
        if (gameIds.Count > 0) return gameIds;
        gameIds = new List<int>();
        foreach (var row in Data.GetGames()) gameIds.Add(row.game);
        return gameIds;
    }

    public List<int> GetGameLevels() => Data.GetLevels(gameId).Select(r => r.level).ToList();

    public List<int> GetCategoryLevels() => Data.GetLevels(category).Select(r => r.level).ToList();

    public void NewGameLevel()
    {
        FollowLanguage(bank => bank.GetGameLevelQuestions(gameId, levelId).Count > 0);
        Build(Data.GetGameLevelQuestions(gameId, levelId));
    }

    public void NewCategoryLevel()
    {
        FollowLanguage(bank => bank.GetCategoryLevelQuestions(category, levelId).Count > 0);
        Build(Data.GetCategoryLevelQuestions(category, levelId));
    }

    private void Build(List<QuestionData>? rows)
    {
        if (rows is null)
        {
            Log.Error("Retrieving Question Fails from DB");
            return;
        }
        var questions = rows.Select(r => new GameQuestion(r)).ToList();
        currentGame = new Game(category, questions);
        currentGame.PrepareNew(Data.Language);
        LevelBank = Data;
    }

    public QuestionData? GetUserLevel()
    {
        // The home screen under a cover that says the questions cannot be opened shows no skill.
        if (dataService is null) return null;
        var firebase = FirebaseManager.Instance;
        if (firebase.UsrData is null)
        {
            Log.Info("UserData Null");
            firebase.CreateTempUser();
        }
        var record = firebase.UsrData!;
        if (record.gameLevelData is null) Log.Info("GamelevelData Null");
        Log.Debug("Last game id " + record.lastGameID);
        MoveOnFromAFinishedGame(record.lastGameID);
        return Data.GetUserSkill(record.lastGameID).FirstOrDefault();
    }

    /// <summary>
    /// A player who finished the last game stays on it; when a bank update has added games after
    /// it, the player moves on as if the game had just been completed.
    /// </summary>
    private void MoveOnFromAFinishedGame(int current)
    {
        if (current < 1 || current >= GetGames().Count) return;
        var rows = Data.GetAllQuestions(current);
        if (rows.Count > 0 && rows.All(r => r.used == 1)) FirebaseManager.Instance.SetGameComplete(current);
    }

    public int GetTotelAnsweredQuestions() =>
        Data.GetTotalQuestionAnsweredForGameLevels() + Data.GetTotalQuestionAnsweredForCatLevels();

    public void AdjustBanner()
    {
        if (masterPanel is null || bannerBg is null) return;
        var safe = Device.Info.SafeArea;
        float topInset = Device.Info.ScreenHeight - (safe.Y + safe.Height);
        // Canvas y grows downwards here, so the band under the safe area's top is a positive offset.
        float y = topInset + BannerBand;
        masterPanel.offsetMin = new System.Numerics.Vector2(masterPanel.offsetMin.X, y);
        bannerBg.offsetMax = new System.Numerics.Vector2(bannerBg.offsetMax.X, y);
    }

    public void PrepareNewGameLevel() => NewGameLevel();
    public void PrepareNewCategoryLevel() => NewCategoryLevel();
    public DataService? GetDataService() => dataService;
    public bool IsDataNull() => dataService is null;
    public void SaveGame() { }
    public void SaveGame(bool empty) { }
    public void LoadGame() { }
    public bool IsSavedGameAvailable() => false;
    public Game? GetLastGame() => null;
}

using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.QuestionBank;
using SQLite;

namespace Brainrow.Tests.Bank;

/// <summary>
/// A temp folder with a private-storage and a packaged-assets folder, put in place as the device's,
/// a fresh in-memory preference store, and the log lines written meanwhile.
/// </summary>
public sealed class BankSandbox : IDisposable
{
    public const string FileName = "levels.sqlite";

    private readonly IDeviceInfo previousDevice = Device.Info;
    private readonly PreferenceStore previousStore = PlayerPrefs.Store;
    private readonly bool previousToConsole = Log.ToConsole;
    private readonly List<DataService> opened = [];

    public BankSandbox()
    {
        Root = Directory.CreateTempSubdirectory("brainrow-bank-").FullName;
        DataDir = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        AssetsDir = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        Device.Info = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), DataDir, AssetsDir);
        PlayerPrefs.Store = new PreferenceStore();
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    public string Root { get; }
    public string DataDir { get; }
    public string AssetsDir { get; }
    public string WorkingPath => Path.Combine(DataDir, FileName);
    public string PackagedPath => Path.Combine(AssetsDir, FileName);
    public List<(LogLevel Level, string Message)> Logs { get; } = [];

    /// <summary>Starts a service as the game does; it is closed with the sandbox.</summary>
    public DataService Start()
    {
        var service = new DataService(FileName);
        opened.Add(service);
        return service;
    }

    /// <summary>Starts, runs <paramref name="use"/> and closes, like one run of the app.</summary>
    public void RunOnce(Action<DataService> use)
    {
        var service = Start();
        use(service);
        service.CloseConnection();
    }

    public void WritePackaged() => BankWriter.Write(PackagedPath, Fixture.GameRows(), Fixture.CategoryRows());

    /// <summary>A new SQLite file, in place of any old one, that holds only the given statements' tables.</summary>
    public static void WriteSqlite(string path, params string[] statements)
    {
        File.Delete(path);
        using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: true));
        foreach (var statement in statements) connection.Execute(statement);
    }

    private void OnLog(LogLevel level, string message) => Logs.Add((level, message));

    public void Dispose()
    {
        foreach (var service in opened) service.CloseConnection();
        Log.Written -= OnLog;
        Log.ToConsole = previousToConsole;
        Device.Info = previousDevice;
        PlayerPrefs.Store = previousStore;
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// A bank that breaks the builder's rules on purpose, to show what the statements do with such
    /// rows: a 14-row, a 12-row and a 3-row level, a subcategory under two categories, a name with a quote.
    /// </summary>
    public static class Fixture
    {
        public const string QuotedSubcat = "Rock 'n' Roll";

        public static List<QuestionData> GameRows()
        {
            var rows = new List<QuestionData>();
            void Add(int game, int level, int count, string skill)
            {
                for (int i = 0; i < count; i++)
                {
                    rows.Add(new QuestionData
                    {
                        id = rows.Count + 1,
                        question = $"Game {game} level {level} question {i}?",
                        answer = "Answer",
                        game = game,
                        level = level,
                        skill = skill,
                        league = skill + " League",
                    });
                }
            }
            Add(1, 1, 14, "Beginner");
            Add(1, 2, 3, "Beginner");
            Add(2, 1, 2, "Expert");
            return rows;
        }

        public static List<QuestionData> CategoryRows()
        {
            var rows = new List<QuestionData>();
            void Add(string category, string subcat, int level, int count)
            {
                for (int i = 0; i < count; i++)
                {
                    rows.Add(new QuestionData
                    {
                        id = rows.Count + 1,
                        category = category,
                        subcat = subcat,
                        level = level,
                        question = $"{subcat} level {level} question {i}?",
                        answer = "Answer",
                    });
                }
            }
            Add("Geography", "Capitals", 1, 3);
            Add("History", "Capitals", 2, 1);
            Add("Music", QuotedSubcat, 1, 2);
            Add("Geography", "Rivers", 1, 12);
            return rows;
        }
    }
}

using Brainrow.Engine;
using Brainrow.Game.SQL;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;
using SQLite;

namespace Brainrow.Game.Managers;

/// <summary>
/// The bank follows the interface language: a language with a bank of its own plays it, every other
/// language plays English. A change of language takes effect when the player next opens a list of
/// games or subcategories, or a level; a level in play keeps the bank it came from to its end.
/// </summary>
public sealed partial class GameplayManager
{
    /// <summary>The language of the bank in <see cref="dataService"/>.</summary>
    public string bankLanguage = AnswerLetters.English;

    // Every bank opened this run, kept open: switching back costs nothing, and a level's end that
    // waits for a full disk still finds its own bank.
    private readonly Dictionary<string, DataService> openBanks = new();
    private readonly HashSet<string> reportedMissing = new();
    // Every list and level opened tries an unusable bank again (a full disk may clear); the log says why once.
    private readonly HashSet<string> reportedUnusable = new();

    /// <summary>The bank the level in play was drawn from; its end is stored there.</summary>
    public DataService? LevelBank { get; private set; }

    /// <summary>The language whose bank a player of <paramref name="language"/> plays: its own when shipped, else English.</summary>
    public string BankLanguageFor(string language)
    {
        if (QuestionBanks.Ships(language)) return language;
        if (reportedMissing.Add(language))
        {
            Log.Info($"No question bank for language '{language}': '{QuestionBanks.FileName(language)}' is not among the packaged files ('{Device.Info.PackagedAssetsPath}'); the English bank '{QuestionBanks.EnglishFile}' is played.");
        }
        return AnswerLetters.English;
    }

    // The start bank as the host opened it before the first frame (a copy and check of a large file),
    // or why it could not; Start takes it unless the start language changed meanwhile.
    private (string Language, DataService? Bank, Exception? Failure)? preparedBank;

    /// <summary>
    /// Opens the bank the first frame will play, ahead of it: the host calls this on its own thread
    /// while the window opens, before any frame runs. A failure waits for Start to report it.
    /// </summary>
    public void PrepareStartBank()
    {
        if (preparedBank is not null || dataService is not null) return;
        var language = StartBankLanguage();
        try
        {
            preparedBank = (language, OpenStartBank(), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SQLiteException or InvalidDataException)
        {
            preparedBank = (language, null, ex);
        }
    }

    private DataService? TakePreparedBank()
    {
        if (preparedBank is not { } prepared) return null;
        preparedBank = null;
        if (prepared.Language != StartBankLanguage()) return null;
        if (prepared.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return prepared.Bank;
    }

    private string StartBankLanguage() => BankLanguageFor(LanguageManager.CodeOf(SplashScreen.StartLanguage()));

    // At start: the bank of the language this start plays in. A bank of another language that cannot
    // be opened gives way to English; English that cannot be opened stops start-up (the caller's cover).
    private DataService OpenStartBank()
    {
        var language = StartBankLanguage();
        if (language != AnswerLetters.English && TryOpen(language, "the English bank is played") is { } bank)
        {
            bankLanguage = language;
            return bank;
        }
        bankLanguage = AnswerLetters.English;
        return Open(AnswerLetters.English);
    }

    /// <summary>Puts a level drawn from <paramref name="bank"/> in play (the daily challenge's way in).</summary>
    public void UseLevel(Game game, DataService bank)
    {
        currentGame = game;
        LevelBank = bank;
    }

    private DataService Open(string language)
    {
        if (openBanks.TryGetValue(language, out var open)) return open;
        var bank = new DataService(QuestionBanks.FileName(language), "", language);
        openBanks[language] = bank;
        return bank;
    }

    private DataService? TryOpen(string language, string instead = "the bank in use stays")
    {
        try
        {
            return Open(language);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SQLiteException or InvalidDataException)
        {
            if (reportedUnusable.Add(language + "\n" + ex.Message))
                Log.Failure($"The question bank '{QuestionBanks.FileName(language)}' cannot be opened ({ex.Message}); {instead}.");
            return null;
        }
    }

    /// <summary>Switches to the bank of the interface language when it is not the one in use.</summary>
    public void FollowLanguage() => FollowLanguage(_ => true);

    /// <summary>
    /// As <see cref="FollowLanguage()"/>, for a level chosen from a list of the bank in use: the switch
    /// waits while the language's bank lacks that level (a subcategory of its own names), so the
    /// level chosen is the level played.
    /// </summary>
    private void FollowLanguage(Func<DataService, bool> hasLevel)
    {
        if (dataService is null) return;
        var wanted = BankLanguageFor(LanguageManager.CodeOf(DataStorage.GetCurrentLanguage()));
        if (wanted == bankLanguage || TryOpen(wanted) is not { } bank || !hasLevel(bank)) return;
        UseBank(bank);
    }

    private void UseBank(DataService bank)
    {
        dataService = bank;
        bankLanguage = bank.Language;
        subCategories = new Dictionary<string, string>();
        gameIds = new List<int>();
        ReadSubCategories();
        Log.Info($"The questions now come from the '{bank.Language}' bank '{bank.WorkingPath}'.");
        // Levels finished on the other bank are finished here too: the record counts them by number.
        var firebase = FirebaseManager.Instance;
        if (firebase.UsrData is { } record && !firebase.WritesHeldBack && MarkRecordedLevels(bank, record) is int marked and > 0)
        {
            Log.Info($"{marked} question(s) of levels completed on another bank are marked played in this one.");
        }
    }

    private void ReadSubCategories()
    {
        foreach (var row in Data.GetSubCategory())
        {
            if (row.subcat is not null && !subCategories.ContainsKey(row.subcat)) subCategories[row.subcat] = row.category ?? "";
        }
    }
}

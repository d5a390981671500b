using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.Daily;

/// <summary>The daily challenge's coin reward: for a day's first finish, more on every seventh day of a streak.</summary>
public sealed record DailyConfig
{
    public int RewardCoins { get; init; } = 5;
    public int SeventhDayCoins { get; init; } = 10;
}

/// <summary>What finishing a daily challenge brought: whether it was the date's first finish, the streak then, and the coins paid.</summary>
public sealed record DailyOutcome(DateOnly Date, bool FirstFinish, int Streak, int Coins);

/// <summary>
/// The daily challenge: today's ten questions (by UTC date), played on the board like any level,
/// and its finish noted in the player's record with the reward. It never marks the bank's
/// questions used, so they stay fresh in the games and categories.
/// </summary>
public static class DailyChallenge
{
    public static DailyConfig Config { get; set; } = new();

    /// <summary>The clock the date is taken from; the host (or a test) may set another.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static DateOnly Today => DateOnly.FromDateTime(UtcNow().ToUniversalTime());

    /// <summary>The date of the daily level in play (the date it was started on).</summary>
    public static DateOnly PlayingDate { get; private set; }

    /// <summary>What the last finish brought, for the level-complete card.</summary>
    public static DailyOutcome? LastOutcome { get; private set; }

    public static DailyResults? Results => FirebaseManager.Instance.UsrData?.daily;

    public static bool PlayedToday => Results?.Played(Today) == true;

    public static int CurrentStreak => Results?.CurrentStreak(Today) ?? 0;

    /// <summary>The questions of a date's challenge from the open bank, easy to hard.</summary>
    public static List<QuestionData> Questions(SQL.DataService data, DateOnly date) =>
        DailyDraw.Draw(date, DailyDraw.Candidates(data.GetAllGameQuestions(), data.GetAllCategoryQuestions())).Select(c => c.Row).ToList();

    /// <summary>Sets today's challenge up as the level in play; false when the bank cannot give one.</summary>
    public static bool Prepare()
    {
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        if (levels.dataService is not { } data) return false;
        var date = Today;
        var rows = Questions(data, date);
        if (rows.Count == 0)
        {
            Log.Error("The question bank holds no questions, so there is no daily challenge.");
            return false;
        }
        PlayingDate = date;
        LastOutcome = null;
        levels.gameType = GameType.Daily;
        levels.gameId = 0;
        levels.levelId = 0;
        levels.category = "";
        var game = new Managers.Game(null, rows.Select(r => new GameQuestion(r)).ToList());
        game.PrepareNew(data.Language);
        levels.UseLevel(game, data);
        return true;
    }

    /// <summary>
    /// The end of a daily level: the first finish of its date goes into the record with its coins,
    /// in one write of the record, so the reward and the day are kept or lost together. A date
    /// finished already (a replay, a clock moved back) pays nothing.
    /// </summary>
    public static DailyOutcome Finish()
    {
        var firebase = FirebaseManager.Instance;
        var date = PlayingDate;
        var record = firebase.UsrData;
        if (record is null)
        {
            LastOutcome = new DailyOutcome(date, false, 0, 0);
            return LastOutcome;
        }
        var results = record.daily ?? new DailyResults();
        bool first = !results.Played(date);
        int coins = 0;
        if (first)
        {
            results.Add(date);
            record.daily = results;
            int streak = results.CurrentStreak(date);
            coins = Math.Max(0, streak % 7 == 0 ? Config.SeventhDayCoins : Config.RewardCoins);
            record.user.coins = (int)Math.Min(int.MaxValue, (long)record.user.coins + coins);
            firebase.WriteUserData();
            CoinManager.Instance.UpdateCoinValues();
            Log.Info($"Daily challenge of {DailyResults.Text(date)} finished: streak {streak}, {coins} coins.");
        }
        else
        {
            Log.Info($"Daily challenge of {DailyResults.Text(date)} finished again; it was played already, so no coins.");
        }
        LastOutcome = new DailyOutcome(date, first, results.CurrentStreak(date), coins);
        return LastOutcome;
    }
}

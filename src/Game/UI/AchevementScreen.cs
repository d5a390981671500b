using System.Globalization;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>The player's statistics, computed afresh each time, and a picture of what is done and what is left.</summary>
public sealed class AchevementScreen : UIScreen
{
    public Text? levelText;
    public Text? nameText;
    public Text? skillText;
    public Text? noOfQuestionsText;
    public Text? catLevelText;

    /// <summary>Completed and total levels of one game or one category.</summary>
    public readonly record struct Progress(string Name, int Done, int Total);

    /// <summary>Set with the scene: draws the progress of every game and of every category.</summary>
    public Action<IReadOnlyList<Progress>, IReadOnlyList<Progress>>? showProgress;

    protected override void OnEnable()
    {
        var firebase = FirebaseManager.Instance;
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        var row = levels.GetUserLevel();
        var record = firebase.UsrData!;
        // The record keeps "New User" as its stored name; the player sees it in their language.
        string name = record.user.userId;
        if (nameText is not null) LocalizedText.Show(nameText, () => name == FirebaseManager.NewUserName ? Strings.Get("stats.new_user") : name);
        ShowSkill(row);
        // The skill is the bank's name, and a language may bring a bank of its own.
        LanguageManager.LanguageChange += FollowLanguage;
        int game = row?.game ?? record.lastGameID;
        if (levelText is not null) LocalizedText.Show(levelText, "stats.league_badge", () => [game]);
        long answered = levels.GetTotelAnsweredQuestions();
        if (noOfQuestionsText is not null) LocalizedText.Show(noOfQuestionsText, () => Strings.Number(answered));
        long catLevels = record.catLevelData.Sum(c => c.completedLevels.Count);
        if (catLevelText is not null) LocalizedText.Show(catLevelText, () => Strings.Number(catLevels));
        showProgress?.Invoke(GameProgress(), CategoryProgress());
    }

    protected override void OnDisable() => LanguageManager.LanguageChange -= FollowLanguage;

    private void FollowLanguage()
    {
        GameplayManager.Instance.FollowLanguage();
        ShowSkill(GameplayManager.Instance.GetUserLevel());
    }

    private void ShowSkill(QuestionData? row)
    {
        if (skillText is not null) LocalizedText.Show(skillText, () => Strings.Name("skill", row?.skill));
    }

    /// <summary>Each game's completed levels among the levels the bank has for it.</summary>
    public static List<Progress> GameProgress()
    {
        var levels = GameplayManager.Instance;
        var record = FirebaseManager.Instance.UsrData;
        var result = new List<Progress>();
        if (levels.dataService is not { } data) return result;
        foreach (int game in levels.GetGames())
        {
            var ids = data.GetLevels(game).Select(r => r.level).ToHashSet();
            var done = record?.gameLevelData.FirstOrDefault(g => g.gameId == game)?.completedLevels ?? [];
            result.Add(new Progress(game.ToString(CultureInfo.InvariantCulture), done.Distinct().Count(ids.Contains), ids.Count));
        }
        return result;
    }

    /// <summary>Each category's completed levels, summed over its subcategories, in the order the bank lists them.</summary>
    public static List<Progress> CategoryProgress()
    {
        var levels = GameplayManager.Instance;
        var record = FirebaseManager.Instance.UsrData;
        var totals = new Dictionary<string, (int Done, int Total)>();
        var order = new List<string>();
        if (levels.dataService is not { } data) return [];
        foreach (var (sub, cat) in levels.subCategories)
        {
            var ids = data.GetLevels(sub).Select(r => r.level).ToHashSet();
            var done = record?.catLevelData.FirstOrDefault(c => c.category == sub)?.completedLevels ?? [];
            if (!totals.TryGetValue(cat, out var sum)) order.Add(cat);
            totals[cat] = (sum.Done + done.Distinct().Count(ids.Contains), sum.Total + ids.Count);
        }
        return order.Select(c => new Progress(c, totals[c].Done, totals[c].Total)).ToList();
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(screenId);
    }
}

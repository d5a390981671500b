using Brainrow.Engine.Storage;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Platform.Cloud;
using Brainrow.Tests.Money;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>What a player of another language reads where the game writes the text itself: counts, numbers, prices, the bank's names, reasons.</summary>
public sealed class TranslatedTextTests
{
    private static int Index(string code) => Strings.Codes.ToList().IndexOf(code);

    [Theory]
    [InlineData("en", "unlock.balance", 1, "You have 1 coin")]
    [InlineData("en", "unlock.balance", 0, "You have 0 coins")]
    [InlineData("en", "stats.levels_left", 1, "1 level left")]
    [InlineData("fr", "unlock.balance", 0, "Tu as 0 pièce")]
    [InlineData("fr", "unlock.balance", 1, "Tu as 1 pièce")]
    [InlineData("fr", "unlock.balance", 2, "Tu as 2 pièces")]
    [InlineData("es", "stats.levels_left", 1, "Queda 1 nivel")]
    [InlineData("es", "stats.levels_left", 3, "Quedan 3 niveles")]
    [InlineData("it", "stats.levels_left", 1, "Manca 1 livello")]
    [InlineData("it", "stats.levels_left", 0, "Mancano 0 livelli")]
    [InlineData("de", "store.pack", 1, "1 Münze")]
    [InlineData("de", "store.pack", 1500, "1.500 Münzen")]
    [InlineData("da", "unlock.balance", 1, "Du har 1 mønt")]
    public void A_count_takes_the_form_its_language_uses_for_it(string code, string key, int count, string expected)
    {
        using var game = TestGame.Start();
        LanguageManager.Instance.ChangeLanguage(Index(code));
        Assert.Equal(expected, Strings.Count(key, count));
    }

    [Theory]
    [InlineData("en", 1234567, "1,234,567")]
    [InlineData("en", 999, "999")]
    [InlineData("de", 1025, "1.025")]
    [InlineData("es", 1025, "1025")]
    [InlineData("es", 12345, "12.345")]
    [InlineData("fr", 1025, "1\u202F025")]
    [InlineData("no", 1025, "1\u00A0025")]
    [InlineData("it", -20000, "-20.000")]
    public void Numbers_are_grouped_as_the_language_groups_them(string code, long value, string expected) =>
        Assert.Equal(expected, Strings.Number(value, code));

    [Theory]
    [InlineData("en", 0.99, "USD", "$0.99")]
    [InlineData("en", 7.99, "DKK", "DKK\u00A07.99")]
    [InlineData("de", 0.99, "EUR", "0,99\u00A0€")]
    [InlineData("fr", 1234.5, "EUR", "1\u202F234,50\u00A0€")]
    [InlineData("nl", 0.99, "EUR", "€\u00A00,99")]
    [InlineData("da", 7.99, "DKK", "7,99\u00A0kr.")]
    [InlineData("no", 7.99, "NOK", "7,99\u00A0kr")]
    [InlineData("da", 7.99, "NOK", "7,99\u00A0NOK")]
    [InlineData("es", 14.99, "usd", "14,99\u00A0$")]
    public void Prices_are_written_with_the_languages_separators_and_currency_place(string code, double amount, string currency, string expected) =>
        Assert.Equal(expected, Strings.Price((decimal)amount, currency, code));

    [Fact]
    public void In_german_the_game_writes_its_own_texts_and_the_banks_names_in_german_and_stores_them_as_they_were()
    {
        using var game = MenuGame.Start("German");
        Assert.Equal(("Bronzeliga", "Anfänger"), (game.Ui.TextOf("HomeScreen/LeagueCard/LeagueText"), game.Ui.TextOf("HomeScreen/LeagueCard/SkillText")));
        game.Ui.Click("HomeScreen/GamesButton");
        Assert.Equal("Spiel 2", GameButtons()[1].gameText!.text);
        GameButtons()[0].GetButton().onClick.Invoke();
        game.Ui.Frames(1);
        Assert.Equal("Spiel 1", game.Ui.TextOf("GameLevelSelectionScreen/Header/Title"));
        Screens.Activate(Brainrow.Game.ScreenID.AchievementScreen);
        game.Ui.Frames(1);
        const string Profile = "AchievementScreen/Body/StatsList/Viewport/Content/ProfileCard/";
        Assert.Equal("LIGA\n#1", game.Ui.TextOf(Profile + "League/LeagueText"));
        Assert.Equal("Neuer Spieler", game.Ui.TextOf(Profile + "NameText"));
        Assert.Equal(FirebaseManager.NewUserName, PlayerRecord.user.userId);
        Assert.Contains("\"userId\":\"New User\"", DataFolder.StoredRecord(game.Game.DataDir, PlayerPrefs.GetString("userId")));
    }

    [Fact]
    public void A_subcategory_shows_its_name_in_the_players_language_and_keeps_its_id()
    {
        using var game = MenuGame.Start("French");
        Screens.Activate(Brainrow.Game.ScreenID.CategorySelectionScreen);
        game.Ui.Frames(1);
        var painters = game.Find(CategoryList + "/Painters");
        Assert.Equal("Peintres", painters.Find("Card/Name")!.GetComponent<Brainrow.Engine.Ui.Text>()!.text);
        game.Ui.Click(CategoryList + "/Painters");
        Assert.Equal("Painters", GameplayManager.Instance.category);
        Assert.Equal("Peintres", game.Ui.TextOf("CategoryLevelSelectionScreen/Header/Title"));
    }

    [Fact]
    public void Every_league_skill_and_subcategory_of_the_bank_is_shown_through_its_table_name()
    {
        // Dutch plays the English bank: its names are shown translated.
        using var game = MenuGame.Start("Dutch");
        var levels = GameplayManager.Instance;
        var rows = levels.GetGames().SelectMany(g => levels.dataService!.GetLevels(g)).ToList();
        var names = levels.subCategories.Keys.Select(s => ("sub", s))
            .Concat(rows.Select(r => ("league", r.league ?? "")).Distinct())
            .Concat(rows.Select(r => ("skill", r.skill ?? "")).Distinct())
            .Where(n => n.Item2.Length > 0).ToList();
        var english = Strings.Table(Strings.English);
        var missing = new List<string>();
        foreach (var (kind, name) in names)
        {
            var key = english.FirstOrDefault(kv => kv.Key.StartsWith(kind + ".", StringComparison.Ordinal) && kv.Value == name).Key;
            if (key is null || Strings.Name(kind, name) != Strings.Get(key, "nl")) missing.Add($"{kind} '{name}'");
        }
        Assert.True(missing.Count == 0, "not shown through a table name: " + string.Join(", ", missing));
        Assert.Equal(60, levels.subCategories.Count);
    }

    [Fact]
    public void The_banner_headline_follows_a_language_change_at_once_with_the_categorys_own_sentence()
    {
        using var game = MoneyGame.Start(fill: 1, latency: 0);
        game.Ui.Wait(11);
        var english = game.Ui.TextOf("HouseBanner/Card/Headline");
        LanguageManager.Instance.ChangeLanguage(Index("de"));
        game.Ui.Frames(1);
        var german = game.Ui.TextOf("HouseBanner/Card/Headline");
        var headlines = Strings.Table("de").Where(kv => kv.Key.StartsWith("ads.headline.", StringComparison.Ordinal)).ToList();
        var own = Assert.Single(headlines, kv => kv.Value == german);
        Assert.Equal(Strings.Get(own.Key, Strings.English), english);
    }

    [Theory]
    [InlineData("Spanish", "the cloud server cannot be reached (ConnectionError)", "No se puede contactar con el servidor en la nube.")]
    [InlineData("German", "no answer within 10 s", "Der Cloud-Server hat nicht rechtzeitig geantwortet.")]
    [InlineData("French", "the server's answer lacks 'idToken'", "Le serveur cloud a signalé un problème")]
    [InlineData("English", "the server's answer lacks 'idToken'", "The server's answer lacks 'idToken'.")]
    public void The_cover_gives_the_clouds_reason_in_the_players_language(string language, string error, string reason)
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, language, cloud: ScriptedCloud.Over(dir, c =>
        {
            c.SignInOutcome = CloudStatus.Failed;
            c.SignInError = error;
        }));
        game.Ui.Wait(2);
        var hint = game.Ui.TextOf("SigninScreen/Hint");
        Assert.StartsWith(reason, hint);
        if (language != "English") Assert.DoesNotContain(error, hint);
        Assert.True(game.LoggedContaining(error));
    }
}

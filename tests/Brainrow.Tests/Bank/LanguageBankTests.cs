using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Bank;

/// <summary>Banks in the player's language, played in the real scene, headless, as a player plays them.</summary>
public sealed class LanguageBankTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("brainrow-langbank-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string DataDir => Path.Combine(root, "data");

    private static readonly Dictionary<string, string> SystemNames = new()
    {
        ["en"] = "English",
        ["de"] = "German",
        ["fr"] = "French",
        ["es"] = "Spanish",
        ["da"] = "Danish",
        ["no"] = "Norwegian",
        ["nl"] = "Dutch",
        ["it"] = "Italian",
    };

    private TestGame Start(string assets, string language)
    {
        var game = TestGame.Start(DataDir, SystemNames[language], cloud: ScriptedCloud.Over(DataDir), options: o => o with { PackagedAssetsPath = assets });
        game.UntilSignedIn();
        return game;
    }

    private static GameplayController Board => Objects.FindObjectOfType<GameplayController>(includeInactive: true)!;

    private static void OpenGameLevel(TestGame game, int level)
    {
        game.Ui.Click("HomeScreen/GamesButton");
        game.Ui.Click(GameList + "/Game1");
        game.Ui.Click($"{GameLevels}/Level{level}");
        game.Ui.Wait(1.5f);
    }

    /// <summary>
    /// Types the current row as a player who knows the word: letter by letter in its real spelling
    /// on the physical keyboard (ä, ñ, ø …), and where a free letter already fills part of what one
    /// letter types, the rest of its cells one by one. <paramref name="spelledOut"/> answers are typed
    /// the crossword way instead, cell by cell in plain letters (ÄRGER as AERGER).
    /// </summary>
    private static int TypeCurrentRow(TestGame game, string language, params string[] spelledOut)
    {
        var row = Board.activeRows[Board.currentRow];
        if (spelledOut.Contains(row.question!.storedAnswer))
        {
            foreach (var c in row._activeCells.Where(c => !c.isAnswered).ToList()) game.Ui.Type(c.letterValue.ToLowerInvariant());
            return 0;
        }
        int cell = 0, wholeLetters = 0;
        foreach (char letter in row.question!.storedAnswer.Where(char.IsLetter))
        {
            var cells = AnswerLetters.Typed(letter, language);
            var free = Enumerable.Range(cell, cells.Length).Where(i => !row._activeCells[i].isAnswered).ToList();
            if (free.Count == cells.Length)
            {
                game.Ui.Type(char.ToLowerInvariant(letter).ToString());
                if (cells.Length > 1 || cells[0] != letter) wholeLetters++;
            }
            else
            {
                foreach (var i in free) game.Ui.Type(cells[i - cell].ToString());
            }
            cell += cells.Length;
        }
        return wholeLetters;
    }

    private static string Cells(AnswerRow row) => string.Concat(row._activeCells.Select(c => c.GetCharacter()));

    /// <summary>Settings from the screen's top bar, then a language.</summary>
    private static void SwitchLanguage(TestGame game, string screen, Languages language)
    {
        game.Ui.Click(screen + "/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        game.Ui.Click($"SettingScreen/LanguageDialogue/Card/Language{language}");
        for (int i = 0; i < 2 && Active(ScreenID.SettingScreen); i++) game.Ui.Press(KeyCode.Escape);
        Assert.False(Active(ScreenID.SettingScreen));
        game.Ui.Frames(2);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("da")]
    [InlineData("no")]
    [InlineData("nl")]
    [InlineData("it")]
    public void A_first_start_in_a_language_with_a_bank_copies_that_bank_and_plays_it_typed_the_languages_way(string language)
    {
        var assets = LanguageBanks.Assets(root, language);
        using var game = Start(assets, language);

        // Only the language's bank is copied; its own marker is set, English's is not.
        Assert.True(File.Exists(Path.Combine(DataDir, $"levels.{language}.sqlite")));
        Assert.False(File.Exists(Path.Combine(DataDir, "levels.sqlite")));
        Assert.Equal(language, GameplayManager.Instance.bankLanguage);
        Assert.Equal(0, Brainrow.Engine.Storage.PlayerPrefs.GetInt("FRN", 0));

        OpenGameLevel(game, 1);
        Assert.Equal(KeyboardLayouts.Rows(language), Board.KeyRows);
        AssertKeysLaidOut(KeyboardLayouts.Rows(language));

        var words = LanguageBanks.Words[language].ToDictionary(w => w.Answer, w => w.Cells);
        int wholeLetters = 0;
        for (int n = 0; n < 10 && Board.activeRows.Any(r => !r.isAnswered); n++)
        {
            wholeLetters += TypeCurrentRow(game, language, "Ärger");
            game.Ui.Wait(1.5f);
        }
        Assert.All(Board.activeRows, r => Assert.True(r.isAnswered, r.question!.storedAnswer));
        // A spelled-out or own letter went in as one key at least once (ä as A E, ñ as its own key).
        Assert.InRange(wholeLetters, 1, int.MaxValue);
        foreach (var row in Board.activeRows.Where(r => words.ContainsKey(r.question!.storedAnswer)))
        {
            var (answer, cells) = (row.question!.storedAnswer, words[row.question.storedAnswer]);
            Assert.Equal(cells, Cells(row));
            var word = answer.ToUpperInvariant();
            Assert.Equal(word == cells ? null : word, row.ShownWord);
            Assert.Equal(word == cells, row.gameObject.Find("Cells")!.activeSelf);
        }
        Assert.True(Active(ScreenID.LevelComplete));
        Assert.Contains(1, PlayerRecord.GetGameLevelData(1, out _).completedLevels);
        Assert.Equal(10, FixtureBanks.UsedIds(Path.Combine(DataDir, $"levels.{language}.sqlite"), "game").Count);
    }

    // Each row's keys stand left to right in the layout's order, the rows one under another, all inside the canvas.
    private static void AssertKeysLaidOut(IReadOnlyList<string> rows)
    {
        float lastY = float.MinValue;
        foreach (var row in rows)
        {
            var rects = row.Select(c => Board.keys[c.ToString()].gameObject.Rect.DrawnRect).ToList();
            Assert.Equal(row, string.Concat(row.Zip(rects).OrderBy(p => p.Second.X).Select(p => p.First)));
            Assert.All(rects, r => Assert.Equal(rects[0].Y, r.Y));
            Assert.True(rects[0].Y > lastY);
            lastY = rects[0].Y;
            Assert.InRange(rects[0].X, 0, Brainrow.Engine.Ui.UiSystem.ReferenceWidth);
            Assert.InRange(rects[^1].X + rects[^1].Width, 0, Brainrow.Engine.Ui.UiSystem.ReferenceWidth);
        }
    }

    [Theory]
    [InlineData(Languages.Spanish, "es", new[] { "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM" })]
    [InlineData(Languages.French, "fr", new[] { "AZERTYUIOP", "QSDFGHJKLM", "WXCVBN" })]
    [InlineData(Languages.Norwegian, "no", new[] { "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM" })]
    [InlineData(Languages.German, "de", new[] { "QWERTZUIOP", "ASDFGHJKL", "YXCVBNM" })]
    public void Without_its_own_bank_a_language_plays_English_on_its_own_layout_and_says_so_once(Languages language, string code, string[] keys)
    {
        var assets = LanguageBanks.Assets(root);
        using var game = Start(assets, code);

        Assert.Equal("en", GameplayManager.Instance.bankLanguage);
        Assert.True(File.Exists(Path.Combine(DataDir, "levels.sqlite")));
        var missing = $"No question bank for language '{code}': 'levels.{code}.sqlite' is not among the packaged files ('{assets}'); the English bank 'levels.sqlite' is played.";
        Assert.True(game.Logged(missing));

        // The player comes back to the lists and plays: no further line.
        OpenGameLevel(game, 1);
        Assert.Equal(keys, Board.KeyRows);
        Assert.Equal(FixtureBanks.Release2()["games/game-01.txt"].Split('\n')[4].Split(" | ")[0], Board.activeRows[0].question!.question);
        game.Ui.Click("GamePlayScreen/TopBar/BackButton");
        game.Ui.Frames(2);
        game.Ui.Press(KeyCode.Escape);
        game.Ui.Click(GameList + "/Game1");
        Assert.Equal(1, game.LogLines.Count(l => l.Message.StartsWith("No question bank", StringComparison.Ordinal)));
        Assert.Equal((int)language, LanguageManager.Instance.CurrentLanguage);
    }

    [Fact]
    public void A_language_switch_mid_progress_keeps_the_completed_levels_and_opens_the_next_level_from_the_new_bank()
    {
        var assets = LanguageBanks.Assets(root, "de");
        using var game = Start(assets, "de");
        OpenGameLevel(game, 1);
        Assert.Contains(Board.activeRows, r => r.question!.storedAnswer == "Ärger");
        game.Ui.AnswerAllRows();
        game.Ui.Wait(1.5f);
        game.Ui.Click("LevelComplete/Card/NextButton");
        game.Ui.Frames(2);

        // On the German level list: to English in the settings.
        SwitchLanguage(game, "GameLevelSelectionScreen", Languages.English);
        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        Assert.Equal("de", GameplayManager.Instance.bankLanguage);

        game.Ui.Click($"{GameLevels}/Level2");
        game.Ui.Wait(1.5f);
        Assert.Equal("en", GameplayManager.Instance.bankLanguage);
        Assert.True(File.Exists(Path.Combine(DataDir, "levels.sqlite")));
        var english = FixtureBanks.Release2()["games/game-01.txt"];
        Assert.All(Board.activeRows, r => Assert.Contains(r.question!.question, english, StringComparison.Ordinal));
        Assert.All(Board.activeRows, r => Assert.Equal((1, 2), (r.question!.game, r.question.level)));
        Assert.Equal(KeyboardLayouts.Rows("en"), Board.KeyRows);

        // Level 1, finished in German, counts in English: finishing level 2 finishes game 1.
        game.Ui.AnswerAllRows();
        game.Ui.Wait(1.5f);
        Assert.Equal([1, 2], PlayerRecord.GetGameLevelData(1, out _).completedLevels.Order());
        Assert.Equal(2, PlayerRecord.lastGameID);
        Assert.Equal(20, FixtureBanks.UsedIds(Path.Combine(DataDir, "levels.sqlite"), "game").Count);
        // The German copy keeps its own marks: level 1 only.
        Assert.Equal(10, FixtureBanks.UsedIds(Path.Combine(DataDir, "levels.de.sqlite"), "game").Count);

        // Back to German: the list shows both levels done, and the German copy now counts level 2 too.
        game.Ui.Click("LevelComplete/Card/NextButton");
        game.Ui.Frames(2);
        SwitchLanguage(game, "GameLevelSelectionScreen", Languages.German);
        game.Ui.Press(KeyCode.Escape);
        game.Ui.Frames(2);
        Assert.True(Active(ScreenID.GameSelectScreen));
        Assert.Equal("de", GameplayManager.Instance.bankLanguage);
        Assert.Equal(20, FixtureBanks.UsedIds(Path.Combine(DataDir, "levels.de.sqlite"), "game").Count);
    }

    [Fact]
    public void A_newer_German_bank_updates_the_German_copy_with_its_marks_and_cleared_preferences_renew_it()
    {
        var first = LanguageBanks.Assets(Path.Combine(root, "release1"), "de");
        using (var game = Start(first, "de"))
        {
            OpenGameLevel(game, 1);
            game.Ui.AnswerAllRows();
            game.Ui.Wait(1.5f);
        }
        var second = LanguageBanks.Assets(Path.Combine(root, "release2"));
        var files = LanguageBanks.Sources("de");
        files["games/game-02.txt"] = BankSources.LabelledGameText(2, "Profi", "Silberliga", BankSources.Level(1, "yd"));
        LanguageBanks.Build(Path.Combine(second, "levels.de.sqlite"), "de", files);
        var german = Path.Combine(DataDir, "levels.de.sqlite");

        using (var game = Start(second, "de"))
        {
            Assert.Equal([1, 2], GameplayManager.Instance.GetGames());
            Assert.Equal(10, FixtureBanks.UsedIds(german, "game").Count);
            Assert.True(File.Exists(german + ".previous"));
            Assert.True(game.LoggedContaining("Question database brought up to bank"));
        }
        Assert.False(File.Exists(Path.Combine(DataDir, "levels.sqlite")));

        // The German copy's own marker gone: the copy is renewed (the old one kept), and the record marks level 1 again.
        var prefs = new Brainrow.Engine.Storage.PreferenceStore(Path.Combine(DataDir, "prefs.json"));
        prefs.DeleteKey("FRN.levels.de.sqlite");
        prefs.Save();
        File.Delete(Path.Combine(DataDir, "prefs.json.bak"));
        using (var game = Start(second, "de"))
        {
            Assert.True(game.LoggedContaining("A fresh start: the question database with the old played marks is kept as"));
            Assert.Single(Directory.GetFiles(DataDir, "levels.de.sqlite.replaced-*"));
            Assert.Equal(10, FixtureBanks.UsedIds(german, "game").Count);
        }
    }

    [Fact]
    public void A_subcategory_chosen_before_a_switch_is_played_from_its_own_bank_and_the_list_then_follows_the_language()
    {
        var assets = LanguageBanks.Assets(root, "de");
        using var game = Start(assets, "en");
        game.Ui.Click("HomeScreen/CategoriesButton");
        game.Ui.Click("\"Painters\"");
        SwitchLanguage(game, "CategoryLevelSelectionScreen", Languages.German);

        // The German bank has no "Painters": its level 1 is the English one, as the list promised.
        game.Ui.Click($"{CategoryLevels}/Level1");
        game.Ui.Click($"{Unlock}/Card/CoinButton");
        game.Ui.Click($"{CategoryLevels}/Level1");
        game.Ui.Wait(1.5f);
        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal("en", GameplayManager.Instance.bankLanguage);
        Assert.All(Board.activeRows, r => Assert.Equal("Painters", r.question!.subcat));
        game.Ui.AnswerAllRows();
        game.Ui.Wait(1.5f);
        Assert.Contains(1, PlayerRecord.GetCategoryData("Painters", out _).completedLevels);

        // Back on the list of subcategories: the German ones.
        game.Ui.Click("LevelComplete/Card/NextButton");
        game.Ui.Frames(2);
        game.Ui.Click("CategoryLevelSelectionScreen/Footer/CategoriesButton");
        Assert.Equal("de", GameplayManager.Instance.bankLanguage);
        Assert.Equal(["Kunst de"], GameplayManager.Instance.subCategories.Keys);
        Assert.NotNull(game.Ui.Find("\"Kunst de\""));
    }

    [Fact]
    public void A_language_change_while_the_board_is_up_lays_the_keyboard_out_anew_and_the_level_keeps_its_bank()
    {
        var assets = LanguageBanks.Assets(root, "de");
        using var game = Start(assets, "de");
        OpenGameLevel(game, 1);
        var question = Board.activeRows[0].question!.question;
        // The board has no settings button; a change can still reach it (the command keys' test does the same).
        LanguageManager.Instance.ChangeLanguage((int)Languages.French);
        game.Ui.Frames(1);

        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal(KeyboardLayouts.Rows("fr"), Board.KeyRows);
        AssertKeysLaidOut(KeyboardLayouts.Rows("fr"));
        Assert.Equal(question, Board.activeRows[0].question!.question);
        Assert.Equal("de", Board.currentGame!.language);
        // The German level still takes ä as A and E from the new keys.
        for (int n = 0; n < 10 && Board.activeRows.Any(r => !r.isAnswered); n++)
        {
            TypeCurrentRow(game, "de");
            game.Ui.Wait(1.5f);
        }
        Assert.True(Active(ScreenID.LevelComplete));
        Assert.Equal(10, FixtureBanks.UsedIds(Path.Combine(DataDir, "levels.de.sqlite"), "game").Count);
        Assert.False(File.Exists(Path.Combine(DataDir, "levels.sqlite")));
    }

    [Fact]
    public void The_daily_challenge_draws_from_the_bank_of_the_language()
    {
        var assets = LanguageBanks.Assets(root, "de");
        var german = string.Concat(LanguageBanks.Sources("de").Values);
        using var game = Start(assets, "de");
        game.Ui.Click("HomeScreen/DailyCard");
        game.Ui.Wait(1.5f);

        Assert.Equal(GameType.Daily, GameplayManager.Instance.gameType);
        Assert.Equal("de", Board.currentGame!.language);
        Assert.NotEmpty(Board.activeRows);
        Assert.All(Board.activeRows, r => Assert.Contains(r.question!.question + " | " + r.question.storedAnswer, german, StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_bank_that_cannot_be_used_gives_way_to_English_and_says_why()
    {
        var assets = LanguageBanks.Assets(root);
        File.WriteAllText(Path.Combine(assets, "levels.de.sqlite"), "not a database");
        using var game = Start(assets, "de");

        Assert.Equal("en", GameplayManager.Instance.bankLanguage);
        Assert.True(game.LoggedContaining("The question bank 'levels.de.sqlite' cannot be opened ("));
        Assert.True(game.LoggedContaining("; the English bank is played."));
        Assert.False(File.Exists(Path.Combine(DataDir, "levels.de.sqlite")));
        OpenGameLevel(game, 1);
        Assert.Equal("en", Board.currentGame!.language);
        // Each list and level opened tries the bank again, but the log says why once.
        var screens = ScreenManager.Instance;
        foreach (var s in screens.screens.Where(s => s.gameObject.Parent?.Name == "Screens")) s.Hide();
        screens.Activate(ScreenID.HomeScreen);
        game.Ui.Frames(2);
        OpenGameLevel(game, 2);
        Assert.Equal(("en", 2), (Board.currentGame!.language, GameplayManager.Instance.levelId));
        int said;
        lock (game.LogLines) said = game.LogLines.Count(l => l.Message.Contains("The question bank 'levels.de.sqlite' cannot be opened (", StringComparison.Ordinal));
        Assert.Equal(1, said);
    }

    [Theory]
    [InlineData("da")]
    [InlineData("de")]
    public void The_controller_walks_the_languages_keyboard_to_its_own_letters_and_types_them(string language)
    {
        var assets = LanguageBanks.Assets(root, language);
        using var game = Start(assets, language);
        OpenGameLevel(game, 1);
        foreach (var letter in language == "da" ? new[] { "Å", "Ø", "Z" } : ["Z", "Y", "P"])
        {
            int shown = Board.activeRows.Sum(r => r._activeCells.Count(c => c.GetCharacter() == letter));
            PadType(game, letter);
            Assert.Equal(shown + 1, Board.activeRows.Sum(r => r._activeCells.Count(c => c.GetCharacter() == letter)));
        }
    }

    /// <summary>Walks the focus over the on-screen keyboard to the key with the D-pad, then presses A.</summary>
    private static void PadType(TestGame game, string letter)
    {
        var key = Board.keys[letter];
        for (int step = 0; step < 40; step++)
        {
            if (Brainrow.Engine.Ui.Focus.RingShown && Brainrow.Engine.Ui.Focus.Focused == key)
            {
                game.Ui.Press(KeyCode.PadA);
                return;
            }
            var from = Brainrow.Engine.Ui.Focus.Focused?.gameObject.Rect.DrawnRect.Center ?? default;
            var d = key.gameObject.Rect.DrawnRect.Center - from;
            game.Ui.Press(Math.Abs(d.Y) > 40 ? (d.Y < 0 ? KeyCode.PadUp : KeyCode.PadDown) : (d.X < 0 ? KeyCode.PadLeft : KeyCode.PadRight));
        }
        throw new Xunit.Sdk.XunitException($"the D-pad did not reach the key {letter}; the focus is on {Brainrow.Engine.Ui.Focus.Focused}");
    }

    [Fact]
    public void A_player_who_restarts_in_another_language_finds_the_levels_done_in_its_first_copy_of_that_bank()
    {
        var assets = LanguageBanks.Assets(root, "de");
        using (var game = Start(assets, "en"))
        {
            OpenGameLevel(game, 1);
            game.Ui.AnswerAllRows();
            game.Ui.Wait(1.5f);
        }
        Assert.False(File.Exists(Path.Combine(DataDir, "levels.de.sqlite")));
        var prefs = new Brainrow.Engine.Storage.PreferenceStore(Path.Combine(DataDir, "prefs.json"));
        prefs.SetInt("CurrentLanguageIndex", (int)Languages.German);
        prefs.Save();

        using (var game = Start(assets, "en"))
        {
            Assert.Equal("de", GameplayManager.Instance.bankLanguage);
            Assert.Equal(10, FixtureBanks.UsedIds(Path.Combine(DataDir, "levels.de.sqlite"), "game").Count);
            Assert.True(game.Logged("The 'de' bank was copied on this start; 10 question(s) of levels the player's record holds as completed are marked played in it."));
            Assert.False(game.LoggedContaining("had lost the marks"));
            game.Ui.Click("HomeScreen/GamesButton");
            game.Ui.Click(GameList + "/Game1");
            // Level 1 shows done, level 2 opens the German level 2.
            Assert.True(game.Ui.Find($"{GameLevels}/Level1")!.GetComponent<Brainrow.Game.UI.GameLevelButton>()!.completedObj!.activeSelf);
            game.Ui.Click($"{GameLevels}/Level2");
            game.Ui.Wait(1.5f);
            Assert.Equal("de", Board.currentGame!.language);
            Assert.All(Board.activeRows, r => Assert.Equal(2, r.question!.level));
        }
    }
}

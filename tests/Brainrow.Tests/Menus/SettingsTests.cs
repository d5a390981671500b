/*
 * Covers the settings screen: the sound switch, the language dialogue, and what the back key
 * closes. The tests compare three things that have to agree, namely the value stored in
 * PlayerPrefs, the objects shown on the screen, and the click sounds counted from a chosen frame.
 * Values are stored after the game has started but before the settings are opened, since opening
 * is what makes the screen read them. The language tests also look at the screen beneath, whose
 * texts have to change without being reopened.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class SettingsTests
{
    private static SettingScreen Settings => Screen<SettingScreen>(ScreenID.SettingScreen);

    /// <summary>
    /// A missing key counts as sound on, so it behaves as a stored 1. Opening then gives two
    /// clicks, the button's own and one more, while with sound off there are none.
    /// </summary>
    [Theory]
    [InlineData(null, true, 2)]
    [InlineData(1, true, 2)]
    [InlineData(0, false, 0)]
    public void Opening_settings_shows_the_stored_sound_state_and_clicks_once_more_only_with_sound_on(int? stored, bool on, int clicks)
    {
        using var game = MenuGame.Start();
        if (stored is { } v) PlayerPrefs.SetInt("isMusicOn", v);
        else PlayerPrefs.DeleteKey("isMusicOn");
        long from = game.Now;
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        // Comparing the pair shows that exactly one of the two sound marks is visible.
        Assert.Equal((on, !on), (Settings.soundOn!.activeSelf, Settings.soundOff!.activeSelf));
        Assert.Equal(clicks, ClicksSince(from));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 2)]
    public void The_sound_switch_flips_the_flag_and_clicks_twice_only_when_turned_on(int before, int after, int clicks)
    {
        using var game = MenuGame.Start();
        PlayerPrefs.SetInt("isMusicOn", before);
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        // Taken after the settings are open, so the clicks made by opening them are left out of
        // the count.
        long from = game.Now;
        game.Ui.Click("SettingScreen/Card/SoundButton");
        Assert.Equal(after, PlayerPrefs.GetInt("isMusicOn", 1));
        Assert.Equal(after == 1, Settings.soundOn!.activeSelf);
        Assert.Equal(clicks, ClicksSince(from));
    }

    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.Danish)]
    [InlineData(Languages.Spanish)]
    public void The_dialogue_marks_exactly_the_stored_language(Languages stored)
    {
        using var game = MenuGame.Start();
        PlayerPrefs.SetInt("CurrentLanguageIndex", (int)stored);
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        Assert.True(Settings.LangDialogue!.activeSelf);
        // Gathers the positions of all the green buttons, so a second marked language fails the
        // comparison as surely as a missing one.
        var green = Settings.buttonsList.Select((b, i) => (b, i)).Where(x => x.b.GetComponent<Image>()!.sprite == Settings.greenSprite).Select(x => x.i);
        Assert.Equal([(int)stored], green);
        Assert.All(Settings.buttonsList.Where((_, i) => i != (int)stored), b => Assert.Same(Settings.blueSprite, b.GetComponent<Image>()!.sprite));
        Assert.Equal([(int)stored], Settings.languageText.Select((l, i) => (l, i)).Where(x => x.l.activeSelf).Select(x => x.i));
    }

    [Fact]
    public void Choosing_a_language_stores_it_raises_the_change_once_and_every_visible_text_follows_at_once()
    {
        using var game = MenuGame.Start();
        // Each German text becomes the English one behind a mark, such as DE:Achievements, so a
        // label that was not refreshed gives itself away by lacking it.
        var marked = Strings.Table(Strings.English).ToDictionary(kv => kv.Key, kv => "DE:" + kv.Value);
        using var draft = Strings.Substitute("de", marked);
        game.Ui.Click("HomeScreen/GamesButton");
        game.Ui.Click("GameSelectScreen/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        int raised = 0;
        Action count = () => raised++;
        // The event is static and would outlive this game, so the handler is removed in the
        // finally block even if the click fails.
        LanguageManager.LanguageChange += count;
        try
        {
            game.Ui.Click("SettingScreen/LanguageDialogue/Card/LanguageGerman");
        }
        finally
        {
            LanguageManager.LanguageChange -= count;
        }
        Assert.Equal(1, raised);
        // The fallback of 2 differs from the expected 4, so a choice that was not stored cannot
        // pass.
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLanguageIndex", 2));
        // The marking follows the choice while the dialogue stays open.
        Assert.Same(Settings.greenSprite, Settings.buttonsList[4].GetComponent<Image>()!.sprite);
        Assert.Same(Settings.blueSprite, Settings.buttonsList[2].GetComponent<Image>()!.sprite);

        var labels = game.Game.Host.Scene.FindObjectsOfType<LocalizedText>().Where(l => l.key.Length > 0).ToList();
        // These two checks make sure that labels of the screen beneath are among those found;
        // without them the check on all labels could pass without touching that screen.
        Assert.Contains(labels, l => l.gameObject.Path.Contains("GameSelectScreen/Footer", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.gameObject.Path.Contains("GameSelectScreen/Body/Games", StringComparison.Ordinal));
        // A label's own prefix stays in front of the translated text, so the mark is expected
        // after it.
        Assert.All(labels, l => Assert.StartsWith(l.prefix + "DE:", l.GetComponent<Text>()!.text));
        Assert.Equal("DE:Choose a language", game.Ui.TextOf("SettingScreen/LanguageDialogue/Card/Title"));

        // Screens shown later come up in the new language too.
        game.Ui.Click("SettingScreen/LanguageDialogue/Card/CloseButton");
        game.Ui.Click("SettingScreen/Card/CloseButton");
        game.Ui.Click("GameSelectScreen/Footer/AchievementsButton");
        Assert.Equal("DE:Achievements", game.Ui.TextOf("AchievementScreen/Header/Title"));
    }

    /// <summary>
    /// The skill and league come from the question bank, and German has a bank of its own: a switch
    /// to English made over a screen that shows them shows the English bank's names at once, not
    /// the German ones until the screen is opened again.
    /// </summary>
    [Theory]
    [InlineData("HomeScreen", "HomeScreen/LeagueCard/LeagueText", "HomeScreen/LeagueCard/SkillText")]
    [InlineData("GameSelectScreen", "GameSelectScreen/Body/PlayerCard/League/Value", "GameSelectScreen/Body/PlayerCard/Skill/Value")]
    [InlineData("AchievementScreen", null, "AchievementScreen/Body/StatsList/Viewport/Content/ProfileCard/SkillText")]
    public void The_bank_names_of_skill_and_league_follow_a_language_switch_on_the_screen_beneath(string screen, string? league, string skill)
    {
        using var game = MenuGame.Start("German");
        // The home screen is already up after the start; the others are activated directly and
        // given a frame before their texts are read.
        if (screen != "HomeScreen")
        {
            Screens.Activate(Enum.Parse<ScreenID>(screen));
            Screens.DeActivate(ScreenID.HomeScreen);
            game.Ui.Frames(1);
        }
        // The statistics row has no league path, so only its skill is compared.
        if (league is not null) Assert.Equal("Bronzeliga", game.Ui.TextOf(league));
        Assert.Equal("Anfänger", game.Ui.TextOf(skill));
        game.Ui.Click(screen + "/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        game.Ui.Click("SettingScreen/LanguageDialogue/Card/LanguageEnglish");
        game.Ui.Click("SettingScreen/LanguageDialogue/Card/CloseButton");
        game.Ui.Click("SettingScreen/Card/CloseButton");
        if (league is not null) Assert.Equal("Bronze League", game.Ui.TextOf(league));
        Assert.Equal("Beginner", game.Ui.TextOf(skill));
    }

    [Fact]
    public void Going_back_with_the_language_dialogue_open_leaves_settings_that_open_closed_and_keep_working()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        // Pressed while the language dialogue is open, this has to close the settings as a whole
        // and not just the dialogue.
        game.Ui.Press(KeyCode.Escape);
        game.Ui.Frames(2);
        Assert.False(Settings.IsActive());

        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        // The dialogue must not come back with the settings, although it was open when they were
        // left.
        Assert.False(Settings.LangDialogue!.activeSelf);
        game.Ui.Click("SettingScreen/Card/LanguageButton");
        game.Ui.Click("SettingScreen/LanguageDialogue/Card/LanguageGerman");
        // Marks that still follow a choice show that the screen works after being left this way.
        Assert.Same(Settings.greenSprite, Settings.buttonsList[(int)Languages.German].GetComponent<Image>()!.sprite);
        Assert.Same(Settings.blueSprite, Settings.buttonsList[(int)Languages.English].GetComponent<Image>()!.sprite);
        Assert.Equal([(int)Languages.German], Settings.languageText.Select((l, i) => (l, i)).Where(x => x.l.activeSelf).Select(x => x.i));
    }
}

/// <summary>
/// Opens the settings over one screen after another, reaching each from home by the clicks in its
/// row; the home screen itself needs none.
/// </summary>
public sealed class SettingsOverAScreenTests
{
    // One press of the back key closes the settings and nothing else: the screen they were opened
    // over stays where it was.
    [Theory]
    [InlineData(ScreenID.HomeScreen, new string[0])]
    [InlineData(ScreenID.GameSelectScreen, new[] { "HomeScreen/GamesButton" })]
    [InlineData(ScreenID.GameLevelSelectionScreen, new[] { "HomeScreen/GamesButton", "GameSelectScreen/Body/Games/GameList/Viewport/Content/Game1" })]
    [InlineData(ScreenID.CategorySelectionScreen, new[] { "HomeScreen/CategoriesButton" })]
    [InlineData(ScreenID.AchievementScreen, new[] { "HomeScreen/Footer/AchievementsButton" })]
    public void The_back_key_with_settings_open_closes_only_the_settings(ScreenID under, string[] path)
    {
        using var game = MenuGame.Start();
        foreach (var step in path) game.Ui.Click(step);
        // Confirms that the clicks led to the intended screen; otherwise the last check would say
        // nothing about the back key.
        Assert.True(Active(under));
        // The screen's enum name is also the first part of its path, so one line serves all the
        // rows.
        game.Ui.Click($"{under}/TopBar/SettingsButton");
        Assert.True(Active(ScreenID.SettingScreen));

        game.Ui.Press(KeyCode.Escape);
        game.Ui.Frames(2);

        Assert.False(Active(ScreenID.SettingScreen));
        Assert.True(Active(under));
    }
}

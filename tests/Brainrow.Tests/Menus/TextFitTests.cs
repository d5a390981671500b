using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>
/// Every screen in every language, measured with the window's own font metrics: a label fails
/// when its text cannot fit its box even at the smallest size, or when a text of the tables or
/// a subcategory name must shrink below three fifths of its size to fit. The canvas is laid out
/// at one size and scaled to the window, so what fits here fits at every window size.
/// </summary>
public sealed class TextFitTests
{
    private const float ShrinkFloor = 0.6f;

    /// <summary>As long as a subcategory name may be, in the widest capitals.</summary>
    private const string WidestName = "WWWWWWWWWWWWWWWWWWWW";

    public static TheoryData<string> Languages() => new(Strings.Codes);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_screen_fits_its_box(string code)
    {
        var metrics = HeadlessTextMeasurer.LoadSystem();
        Assert.True(metrics is not null, "no system font to measure with (install fonts-dejavu-core)");
        var previous = Text.Measurer;
        Text.Measurer = metrics!;
        try
        {
            using var game = MenuGame.Start();
            LanguageManager.Instance.ChangeLanguage(Strings.Codes.ToList().IndexOf(code));
            var problems = new List<string>();
            foreach (var (name, show) in Screens(game)) problems.AddRange(Check(game, name, code, show));
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            Text.Measurer = previous;
        }
    }

    /// <summary>Each view to measure, with the steps that bring it up with its texts filled.</summary>
    private static IEnumerable<(string Name, Action Show)> Screens(MenuGame game)
    {
        var screens = ScreenManager.Instance;
        void Only(params ScreenID[] ids)
        {
            foreach (var s in screens.screens.Where(s => s.gameObject.Parent?.Name == "Screens")) s.Hide();
            foreach (var id in ids) screens.Activate(id);
        }
        var levels = GameplayManager.Instance;
        string longest = levels.subCategories.Keys.OrderByDescending(k => k.Length).First();

        yield return ("Home", () =>
        {
            Only(ScreenID.HomeScreen);
            Screen<MainMenu>(ScreenID.HomeScreen).collectCoinsBtn!.SetActive(true);
        }
        );
        yield return ("Help", () => screens.ShowHowToPlayHelpPopUp(true));
        yield return ("NoConnection", () =>
        {
            screens.HowToPlayHelpPopUp!.SetActive(false);
            screens._noInternet!.dialogue!.SetActive(true);
        }
        );
        foreach (var (status, hint) in new[]
        {
            ("signin.no_backend.status", "signin.no_backend.hint"), ("signin.cancelled.status", "signin.cancelled.hint"),
            ("signin.failed.status", "signin.failed.hint"), ("signin.failed.status", "signin.no_account.hint"),
            ("signin.no_backend.status", "signin.bad_user_id.hint"), ("signin.no_backend.status", "signin.load_failed.hint"),
            ("signin.damaged.status", "signin.damaged.hint"),
        })
        {
            yield return ("SignIn " + hint, () =>
            {
                screens._noInternet!.dialogue!.SetActive(false);
                var cover = screens.GetScreen(ScreenID.SigninScreen)!;
                cover.Show();
                // Holes filled as long as the game fills them: a user id, a backend's reason.
                ((SigninController)cover).ShowProblem(status, hint, "0123456789abcdefghijklmnopqrstuv", "The request timed out.");
            }
            );
        }
        yield return ("Splash", () =>
        {
            screens.GetScreen(ScreenID.SigninScreen)!.Hide();
            screens.GetScreen(ScreenID.SplashScreen)!.Show();
        }
        );
        yield return ("Games", () =>
        {
            screens.GetScreen(ScreenID.SplashScreen)!.Hide();
            PlayerRecord.lastGameID = 2;
            Only(ScreenID.GameSelectScreen);
        }
        );
        yield return ("GameLevels", () =>
        {
            levels.gameId = 1;
            PlayerRecord.GetGameLevelData(1, out _).completedLevels.Add(1);
            Only(ScreenID.GameLevelSelectionScreen);
        }
        );
        yield return ("Categories", () =>
        {
            Only(ScreenID.CategorySelectionScreen);
            var first = Screen<CategorySelectionPanel>(ScreenID.CategorySelectionScreen).catTrans!.Children[0];
            first.GetComponent<ItemCategoryButton>()!.catText!.text = WidestName;
        }
        );
        yield return ("CategoryLevels", () =>
        {
            levels.category = longest;
            var entry = PlayerRecord.GetCategoryData(longest, out _);
            entry.unlockedLevels.Add(2);
            entry.completedLevels.Add(1);
            Only(ScreenID.CategoryLevelSelectionScreen);
            Screen<CategoryLevelSelectionPanel>(ScreenID.CategoryLevelSelectionScreen).OnCategoryLevelButtonClick(3);
        }
        );
        yield return ("Board", () =>
        {
            levels.gameType = GameType.CategoryLevel;
            levels.levelId = 1;
            levels.NewCategoryLevel();
            Only(ScreenID.GamePlayScreen);
        }
        );
        yield return ("LevelComplete", () => screens.Activate(ScreenID.LevelComplete));
        yield return ("Achievements", () =>
        {
            screens.DeActivate(ScreenID.LevelComplete);
            Only(ScreenID.AchievementScreen);
        }
        );
        yield return ("Settings", () =>
        {
            screens.Activate(ScreenID.SettingScreen);
            Screen<SettingScreen>(ScreenID.SettingScreen).soundOff!.SetActive(true);
        }
        );
        yield return ("Languages", () => Screen<SettingScreen>(ScreenID.SettingScreen).OnLanguageButtonClick());
        yield return ("Resume", () =>
        {
            screens.DeActivate(ScreenID.SettingScreen);
            Only(ScreenID.HomeScreen, ScreenID.GameResumeScreen);
        }
        );
        yield return ("Store", () => Only(ScreenID.HomeScreen, ScreenID.StoreScreen));
        yield return ("Save notice", () => Brainrow.Game.UI.SaveNotice.Flash(Brainrow.Game.UI.SaveNotice.PendingKey));
        yield return ("Purchase notice", () => Brainrow.Game.UI.SaveNotice.Flash("store.no_space"));
    }

    private static IEnumerable<string> Check(MenuGame game, string screen, string code, Action show)
    {
        show();
        game.Ui.Frames(2);
        foreach (var label in game.Game.Host.Scene.FindObjectsOfType<Text>())
        {
            if (label.text.Length == 0 || !label.gameObject.ActiveInHierarchy) continue;
            var rect = label.rectTransform.rect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var (lines, size) = label.Fit(rect);
            float width = lines.Count == 0 ? 0 : lines.Max(l => Text.Measurer.Measure(l, size, label.bold).X);
            float height = lines.Count * size * label.lineSpacing - size * (label.lineSpacing - 1);
            var localized = label.GetComponent<LocalizedText>();
            string what = localized is { key.Length: > 0 } ? localized.key : label.gameObject.Path;
            string box = string.Create(CultureInfo.InvariantCulture, $"{rect.Width:0}x{rect.Height:0}");
            if (width > rect.Width + 0.5f || height > rect.Height + 0.5f)
                yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {what}: \"{label.text}\" needs {width:0}x{height:0} at size {size:0}, its box is {box}");
            else if ((localized is { key.Length: > 0 } || label.gameObject.Name == "Name") && size < label.fontSize * ShrinkFloor)
                yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {what}: \"{label.text}\" fits its box {box} only at size {size:0} of {label.fontSize:0}");
        }
    }
}

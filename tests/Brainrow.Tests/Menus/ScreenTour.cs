/*
 * Supplies the text checks with a list of named views, each paired with an action that brings it
 * up. Views and DailyViews are iterators whose actions build on one another: many close what the
 * view before left open, or rely on the level, category or dialogue it set. A caller therefore has
 * to run each action as it receives it, in order, before asking for the next. ProblemsInWindowFont
 * does this for one language, with the text measurer replaced for the length of the tour, and
 * returns the problems found.
 */
using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Ads;
using Brainrow.Game.DailyGift;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Platform.Purchases;
using Brainrow.Tests.Money;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>
/// Every view a player can meet, each brought up with its texts filled as long as the game fills
/// them, in a game with ads and coin packs configured: what the text checks walk through.
/// </summary>
public static class ScreenTour
{
    /// <summary>As long as a subcategory name may be, in the widest capitals.</summary>
    public const string WidestName = "WWWWWWWWWWWWWWWWWWWW";

    /// <summary>A started game for the tour, in English until a test chooses another language.</summary>
    public static MenuGame Start() => MenuGame.Start(config: MoneyGame.Config(fill: 1, latency: 0));

    /// <summary>
    /// Runs only as far as the caller enumerates: the statements between two views execute when the
    /// later one is asked for, and the bodies of the actions when the caller invokes them.
    /// </summary>
    public static IEnumerable<(string Name, Action Show)> Views(MenuGame game)
    {
        // Ads loaded and the banner up, as they are some seconds after the start.
        game.Ui.Wait(11);
        var screens = ScreenManager.Instance;
        // Hides the screens placed directly under the object named Screens, then activates the
        // given ones in order. A screen with another parent stays as it is, so the views that may
        // meet one close it themselves.
        void Only(params ScreenID[] ids)
        {
            foreach (var s in screens.screens.Where(s => s.gameObject.Parent?.Name == "Screens")) s.Hide();
            foreach (var id in ids) screens.Activate(id);
        }
        var levels = GameplayManager.Instance;
        // Among names of equal length the sort keeps the bank's order, so the choice is the same
        // on each run.
        string longest = levels.subCategories.Keys.OrderByDescending(k => k.Length).First();

        yield return ("Home", () =>
        {
            Only(ScreenID.HomeScreen);
            // The button normally depends on the stored day; it is switched on here so that its
            // text is part of the view whatever that day is.
            Screen<MainMenu>(ScreenID.HomeScreen).collectCoinsBtn!.SetActive(true);
        }
        );
        yield return ("Help", () => screens.ShowHowToPlayHelpPopUp(true));
        yield return ("NoConnection", () =>
        {
            // The help pop-up from the view before would otherwise still be open over this one.
            screens.HowToPlayHelpPopUp!.SetActive(false);
            screens._noInternet!.dialogue!.SetActive(true);
        }
        );
        // Some statuses come with several hints, so the views are named by the hint, which differs
        // in each pair.
        foreach (var (status, hint) in new[]
        {
            ("signin.no_backend.status", "signin.no_backend.hint"), ("signin.cancelled.status", "signin.cancelled.hint"),
            ("signin.failed.status", "signin.failed.hint"), ("signin.failed.status", "signin.no_account.hint"),
            ("signin.no_backend.status", "signin.bad_user_id.hint"), ("signin.no_backend.status", "signin.load_failed.hint"),
            ("signin.damaged.status", "signin.damaged.hint"), ("signin.no_questions.status", "signin.no_questions.hint"),
        })
        {
            yield return ("SignIn " + hint, () =>
            {
                // Only the first of these views finds the dialogue open; repeating the call on the
                // later ones changes nothing.
                screens._noInternet!.dialogue!.SetActive(false);
                var cover = screens.GetScreen(ScreenID.SigninScreen)!;
                cover.Show();
                // Holes filled as long as the game fills them: a user id, a backend's reason.
                ((SigninController)cover).ShowProblem(status, hint, "0123456789abcdefghijklmnopqrstuv", CoverReason.Detail("'x' is an invalid start of a value. Path: $ | LineNumber: 0 | BytePositionInLine: 0.", "signin.reason.record"));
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
            // Set before the screen is activated, so that it is there when the list is shown.
            PlayerRecord.lastGameID = 2;
            Only(ScreenID.GameSelectScreen);
        }
        );
        yield return ("GameLevels", () =>
        {
            levels.gameId = 1;
            // One completed level puts a finished button in the list beside the open ones.
            PlayerRecord.GetGameLevelData(1, out _).completedLevels.Add(1);
            Only(ScreenID.GameLevelSelectionScreen);
        }
        );
        yield return ("Categories", () =>
        {
            Only(ScreenID.CategorySelectionScreen);
            var first = Screen<CategorySelectionPanel>(ScreenID.CategorySelectionScreen).catTrans!.Children[0];
            // Written after the screen is up, straight onto the first button, because no name in
            // the bank need be as wide as this one.
            first.GetComponent<ItemCategoryButton>()!.catText!.text = WidestName;
        }
        );
        yield return ("CategoryLevels", () =>
        {
            levels.category = longest;
            // Gives the list different states to show: level 1 completed, level 2 unlocked, and
            // level 3 neither, so that clicking it brings up the offer to unlock.
            var entry = PlayerRecord.GetCategoryData(longest, out _);
            entry.unlockedLevels.Add(2);
            entry.completedLevels.Add(1);
            Only(ScreenID.CategoryLevelSelectionScreen);
            Screen<CategoryLevelSelectionPanel>(ScreenID.CategoryLevelSelectionScreen).OnCategoryLevelButtonClick(3);
        }
        );
        yield return ("Board", () =>
        {
            // The type and level have to be set before the level is made; the category is still
            // the longest name, chosen by the view before.
            levels.gameType = GameType.CategoryLevel;
            levels.levelId = 1;
            levels.NewCategoryLevel();
            Only(ScreenID.GamePlayScreen);
        }
        );
        // Activated without hiding anything, so the card lies over the board as it does in play.
        yield return ("LevelComplete", () => screens.Activate(ScreenID.LevelComplete));
        // The daily views come in at this point and end on the home screen, after which the tour
        // goes on with the statistics.
        foreach (var view in DailyViews(game)) yield return view;
        yield return ("Achievements", () =>
        {
            screens.DeActivate(ScreenID.LevelComplete);
            Only(ScreenID.AchievementScreen);
        }
        );
        yield return ("Settings", () =>
        {
            // Opens over the statistics, which are left showing beneath.
            screens.Activate(ScreenID.SettingScreen);
            Screen<SettingScreen>(ScreenID.SettingScreen).soundOff!.SetActive(true);
        }
        );
        // Relies on the settings still being open from the view before.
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
        yield return ("PurchaseDialog", () =>
        {
            // The largest pack, so the longest count and price.
            var pack = MoneyGame.Config().Purchases.Packs[^1];
            // The answer to the dialogue is ignored, as only its texts matter; the next view
            // cancels it.
            Dialog<PurchaseDialog>().Ask(new StoreProduct(pack.ProductId, pack.Price, "USD"), _ => { });
        }
        );
        yield return ("GiftLoading", () =>
        {
            Dialog<PurchaseDialog>().OnCancel();
            Only(ScreenID.HomeScreen);
            var gift = DailyGiftManager.instance!;
            gift.GetRewards();
            // Only the pop-up is measured; the wait for the video would open the next one by itself.
            gift.StopAllCoroutines();
            gift.rewardLoadingPopUp!.SetActive(true);
        }
        );
        yield return ("GiftOffer", () =>
        {
            var gift = DailyGiftManager.instance!;
            gift.rewardLoadingPopUp!.SetActive(false);
            // Switched on by hand, so the button's text is measured whether or not a video is on
            // offer.
            gift.yesButton!.SetActive(true);
            gift.ShowRewrdCollectAndMorePopUp();
        }
        );
        yield return ("GiftCollected", () =>
        {
            var gift = DailyGiftManager.instance!;
            gift.HideRewardMorePopUpPopUp();
            gift.ShowRewardCollectedFinalPopUp(true);
        }
        );
        // Reached only after the gift views have been taken.
        var ads = Dialog<HouseAdScreen>();
        var categories = ads.creatives.Select(c => c.cat).Distinct().ToList();
        foreach (var creative in categories)
        {
            // Each category's own headline on the banner, which the network shows by now.
            yield return ("Banner " + creative, () =>
            {
                // Closes the last gift pop-up. This matters for the first banner only; on the
                // later ones it is already closed.
                DailyGiftManager.instance!.CloseFinalRewardCollectPopUp();
                LocalizedText.Show(ads.bannerHeadline!, () => Strings.Headline(creative));
            }
            );
        }
        // Needs an ad to be ready, which is why the tour waits at its start.
        yield return ("Interstitial", () => ApplovinAds.Instance!.ShowInterstitial());
        foreach (var creative in categories)
        {
            // Exchanges the headline on the full-screen ad that the view before left open, so that
            // each category is seen without loading another ad.
            yield return ("FullScreenAd " + creative, () => LocalizedText.Show(ads.fullHeadline!, () => Strings.Headline(creative)));
        }
        yield return ("Rewarded", () =>
        {
            // The interstitial is still open and has to go before the rewarded video is asked for.
            ads.network!.CloseFullScreen();
            ApplovinAds.Instance!.ShowRewardedVideoAd(() => { });
        }
        );
    }

    /// <summary>The daily challenge and the report dialogue: the home card after a long streak, the board, both level-complete lines, the dialogue's states.</summary>
    private static IEnumerable<(string Name, Action Show)> DailyViews(MenuGame game)
    {
        var screens = ScreenManager.Instance;
        var levels = GameplayManager.Instance;
        void Only(params ScreenID[] ids)
        {
            foreach (var s in screens.screens.Where(s => s.gameObject.Parent?.Name == "Screens")) s.Hide();
            foreach (var id in ids) screens.Activate(id);
        }
        yield return ("DailyHome", () =>
        {
            var results = new Brainrow.Game.Daily.DailyResults();
            var today = Brainrow.Game.Daily.DailyChallenge.Today;
            // Adds the 1000 days up to yesterday and leaves today out, so the streak is long while
            // today's challenge is still to be played.
            for (int d = 1; d <= 1000; d++) results.Add(today.AddDays(-d));
            PlayerRecord.daily = results;
            Only(ScreenID.HomeScreen);
        }
        );
        yield return ("DailyBoard", () =>
        {
            Brainrow.Game.Daily.DailyChallenge.Prepare();
            Only(ScreenID.GamePlayScreen);
        }
        );
        var dialog = ReportDialog.Current!;
        // A function and not a value: it picks the longest question of whichever game is current
        // when it is called. As long as that game stays, it gives the same question, which the
        // report views depend on.
        var question = () => levels.currentGame!.questions.OrderByDescending(q => q.question.Length).First();
        yield return ("ReportHidden", () => dialog.Open(question(), solved: false));
        yield return ("ReportAnswer", () =>
        {
            dialog.Open(question(), solved: true);
            dialog.Choose(3);
            // Types the 20-letter name and a space four times, 84 characters in all, to fill the
            // note with wide text.
            game.Ui.Type(string.Concat(Enumerable.Repeat(WidestName + " ", 4)));
        }
        );
        // Sends the report that the view before filled in, so it cannot be shown on its own.
        yield return ("ReportSent", () => dialog.Send());
        // Opens the same question again after its report has gone, which brings up the state for
        // one already reported.
        yield return ("ReportAlready", () => dialog.Open(question(), solved: true));
        yield return ("DailyComplete", () =>
        {
            dialog.Close();
            screens.Activate(ScreenID.LevelComplete);
            levels.StoreDataToDB();
        }
        );
        yield return ("DailyCompleteAgain", () =>
        {
            // Takes the card down and up again and stores a second time, so that it shows the line
            // for a daily challenge that was already completed.
            screens.DeActivate(ScreenID.LevelComplete);
            screens.Activate(ScreenID.LevelComplete);
            levels.StoreDataToDB();
        }
        );
        var complete = Screen<LevelCompleteScreen>(ScreenID.LevelComplete);
        yield return ("LevelReportList", () => complete.OpenReportList());
        yield return ("LevelReportAnswer", () =>
        {
            // The report is opened by position, so the questions are put in order of localId
            // before the longest one is looked up among them.
            var all = levels.currentGame!.questions.OrderBy(q => q.localId).ToList();
            complete.OpenReport(all.IndexOf(question()));
        }
        );
        yield return ("DailyHomeDone", () =>
        {
            complete.CloseReportList();
            Only(ScreenID.HomeScreen);
        }
        );
    }

    /// <summary>
    /// Finds a dialogue even while it is hidden, and throws unless there is exactly one of its
    /// type.
    /// </summary>
    private static T Dialog<T>() where T : class => Objects.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>
    /// Tours every view in the language <paramref name="code"/>, with texts measured by the window's
    /// own font, and gathers what <paramref name="check"/> finds on each (given the game, the view's
    /// name and what brings the view up).
    /// </summary>
    public static List<string> ProblemsInWindowFont(string code, Func<MenuGame, string, Action, IEnumerable<string>> check)
    {
        var metrics = HeadlessTextMeasurer.LoadSystem();
        Assert.True(metrics is not null, "no system font to measure with (install fonts-dejavu-core)");
        var previous = Text.Measurer;
        // Replaced before the game starts, so that its texts are measured with this font from the
        // beginning. The measurer is static and shared, so the finally block puts the old one back
        // even when a check throws, by which time the game has been disposed.
        Text.Measurer = metrics!;
        try
        {
            using var game = Start();
            LanguageManager.Instance.ChangeLanguage(Strings.Codes.ToList().IndexOf(code));
            var problems = new List<string>();
            // AddRange uses up what the check returns before the loop moves on, so even a lazily
            // written check looks at its view while that view is still up.
            foreach (var (name, show) in Views(game)) problems.AddRange(check(game, name, show));
            return problems;
        }
        finally
        {
            Text.Measurer = previous;
        }
    }
}

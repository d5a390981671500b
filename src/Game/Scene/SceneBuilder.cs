using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.Scene.Screens;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene;

/// <summary>
/// Builds the one scene: the services, then the canvas with every screen. What a scene editor
/// would hold (which screens start active, the clips, the texts) is set here.
/// </summary>
public static partial class SceneBuilder
{
    public static void Build(GameConfig config)
    {
        BuildServices();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Fill(canvas, "Backdrop", Theme.BackdropTop, Theme.BackdropBottom).GetComponent<Image>()!.raycastTarget = false;

        var bannerBg = Fill(canvas, "BannerBg", new Rgba(0, 0, 0, 60));
        bannerBg.GetComponent<Image>()!.raycastTarget = false;
        bannerBg.Rect.TopBand(0, Theme.BannerBand);
        var screens = Node(canvas, "Screens");
        screens.Rect.Stretch(0, Theme.BannerBand, 0, 0);
        var gameplay = GameplayManager.Instance;
        gameplay.settings = new GameSettings { cellData = Theme.Board.CellLooks(), categories = CategoryArt.Categories() };
        gameplay.masterPanel = screens.Rect;
        gameplay.bannerBg = bannerBg.Rect;

        HomeView.Build(screens);
        GameSelectView.Build(screens);
        GameLevelsView.Build(screens);
        CategorySelectView.Build(screens);
        CategoryLevelsView.Build(screens);
        AchievementView.Build(screens);
        var board = BoardView.Build(screens);
        SoundManager.Instance.gameScreen = board.gameObject;
        ResumeView.Build(screens);
        LevelCompleteView.Build(screens);
        SettingsView.Build(screens);
        StoreView.Build(screens, config.Purchases, InAppManager.Store, BuildTopBar, BuildFooter);
        BuildMonetisation(canvas, bannerBg, config);
        BuildSignin(canvas);
        BuildSplash(canvas);
        ScreenManager.Instance.HowToPlayHelpPopUp = BuildHelp(canvas);
        BuildNoInternet(canvas, config);
        BuildSaveNotice(canvas);
        // Over everything, the ads included: coins earned by watching one fly in as it closes.
        var flight = new GameObject("CoinFlight");
        flight.AddComponent<Canvas>();
        flight.AddComponent<CoinFlight>();
    }

    private static void BuildServices()
    {
        var services = new GameObject("Services");
        new GameObject("ScreenManager", services).AddComponent<ScreenManager>();
        var sound = new GameObject("SoundManager", services).AddComponent<SoundManager>();
        sound.btnClick = SoundBank.Click();
        sound.correctAnswer = SoundBank.Correct();
        sound.wrongAnswer = SoundBank.Wrong();
        sound.letterReveal = SoundBank.Reveal();
        sound.power1Click = SoundBank.Power(1);
        sound.power2Click = SoundBank.Power(2);
        sound.power3Click = SoundBank.Power(3);
        sound.levelComplete = SoundBank.LevelComplete();
        sound.keyboardTypeSound = SoundBank.Key();
        sound.coinAwardedSound = SoundBank.Coins();
        sound.gamePlayMusic = SoundBank.GameMusic();
        sound.MenuMusic = SoundBank.MenuMusic();
        new GameObject("GameplayManager", services).AddComponent<GameplayManager>();
        new GameObject("LanguageManager", services).AddComponent<LanguageManager>();
        new GameObject("FirebaseManager", services).AddComponent<FirebaseManager>();
        new GameObject("CoinManager", services).AddComponent<CoinManager>();
        new GameObject("DataStorage", services).AddComponent<DataStorage>();
        new GameObject("ReportSender", services).AddComponent<Cloud.ReportSender>();
    }

    private static T Screen<T>(GameObject parent, ScreenID id, bool active = false) where T : UIScreen, new()
    {
        var o = new GameObject(id.ToString(), parent, active);
        var screen = o.AddComponent<T>();
        screen.screenId = id;
        return screen;
    }
}

using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Game.UI;
using Brainrow.Hosting;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Menus;

/// <summary>A started game on the packaged bank, its cloud writes recorded, for the menus to be played through.</summary>
public sealed class MenuGame : IDisposable
{
    private MenuGame(TestGame game, ScriptedCloud cloud)
    {
        Game = game;
        Cloud = cloud;
    }

    public TestGame Game { get; }
    public ScriptedCloud Cloud { get; }
    public UiDriver Ui => Game.Ui;

    public static MenuGame Start(string language = "English", GameConfig? config = null)
    {
        var dir = TestGame.NewDataDir();
        var game = TestGame.Start(dir, language, config: config, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        return new MenuGame(game, ScriptedCloud.Last!);
    }

    public static UserData PlayerRecord => FirebaseManager.Instance.UsrData!;

    public static ScreenManager Screens => ScreenManager.Instance;

    public static bool Active(ScreenID id) => Screens.GetScreen(id)!.IsActive();

    public static T Screen<T>(ScreenID id) where T : UIScreen => (T)Screens.GetScreen(id)!;

    /// <summary>How many button clicks have sounded from a frame on (the sound list keeps only the latest, so count by frame).</summary>
    public static int ClicksSince(long frame) => AudioSystem.OneShots.Count(s => s.Frame >= frame && s.Clip == SoundManager.Instance.btnClick);

    /// <summary>The frame the next step runs in: sounds from here on are the next step's.</summary>
    public long Now => Game.Host.Frame + 1;

    /// <summary>How many times the whole record has been written to the cloud.</summary>
    public int RecordWrites => Cloud.Writes.Count(w => w.Path == "users/" + Brainrow.Engine.Storage.PlayerPrefs.GetString("userId"));

    public GameObject Find(string path) => Ui.Find(path) ?? throw new Xunit.Sdk.XunitException($"nothing active at {path}");

    public const string GameList = "GameSelectScreen/Body/Games/GameList/Viewport/Content";
    public const string GameLevels = "GameLevelSelectionScreen/Body/Levels/LevelList/Viewport/Content";
    public const string CategoryList = "CategorySelectionScreen/Body/CategoryList/Viewport/Content";
    public const string CategoryLevels = "CategoryLevelSelectionScreen/Body/Levels/LevelList/Viewport/Content";
    public const string Unlock = "CategoryLevelSelectionScreen/UnlockDialogue";

    public static List<GameButton> GameButtons() =>
        Screen<GameSelectionPanel>(ScreenID.GameSelectScreen).parentTrans!.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<GameButton>()!).ToList();

    public static List<GameLevelButton> LevelButtons(ScreenID screen) =>
        (screen == ScreenID.GameLevelSelectionScreen
            ? Screen<GameLevelSelectionScreen>(screen).parentTrans!
            : Screen<CategoryLevelSelectionPanel>(screen).parentTrans!)
        .Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<GameLevelButton>()!).ToList();

    /// <summary>The subcategory with at least <paramref name="levels"/> levels that the bank lists first.</summary>
    public static string Subcategory(int levels = 3) =>
        GameplayManager.Instance.subCategories.Keys.First(s => GameplayManager.Instance.dataService!.GetLevels(s).Count >= levels);

    /// <summary>Plays every row of the open board to its end, as a player who knows the answers.</summary>
    public void FinishLevel()
    {
        Ui.Wait(1);
        Ui.AnswerAllRows();
        Ui.Wait(1.5f);
    }

    /// <summary>Runs script lines as the automation does; a failing line fails the test.</summary>
    public void Script(params string[] lines)
    {
        var result = new ScriptRunner(new HeadlessDriver(Game.Host), new StringWriter()).Run(lines);
        Xunit.Assert.True(result.Passed, result.Message);
    }

    public static string TextOf(GameObject o) => o.GetComponentInChildren<Text>()?.text ?? "";

    public void Dispose() => Game.Dispose();
}

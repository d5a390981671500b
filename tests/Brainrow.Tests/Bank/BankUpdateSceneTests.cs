using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Hosting;

namespace Brainrow.Tests.Bank;

/// <summary>A player who started on an older bank installs a release with a newer one, in the real scene, headless.</summary>
public sealed class BankUpdateSceneTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("brainrow-update-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string DataDir => Path.Combine(root, "data");

    private string Release(int n, Dictionary<string, string> files)
    {
        var assets = Path.Combine(root, $"release{n}");
        FixtureBanks.Build(Path.Combine(assets, "levels.sqlite"), files);
        return assets;
    }

    private GameHost Start(string assets)
    {
        var host = GameHost.Start(new GameHostOptions { DataDir = DataDir, PackagedAssetsPath = assets, LogToConsole = false });
        for (int i = 0; i < 300 && (FirebaseManager.Instance.UsrData is null || ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive()); i++) host.Step();
        Assert.NotNull(FirebaseManager.Instance.UsrData);
        return host;
    }

    private static void FinishGameLevel(int game, int level)
    {
        var levels = GameplayManager.Instance;
        levels.gameType = GameType.GameLevel;
        levels.gameId = game;
        levels.levelId = level;
        // The level screen makes the game's progress entry when it opens.
        FirebaseManager.Instance.UsrData!.GetGameLevelData(game, out _);
        levels.NewGameLevel();
        Assert.Equal(10, levels.currentGame!.questions.Count);
        levels.StoreDataToDB();
    }

    [Fact]
    public void ProgressOnTheOldBankCountsInTheNewOneAndItsNewGameOpens()
    {
        var release1 = Release(1, FixtureBanks.Release1());
        var release2 = Release(2, FixtureBanks.Release2());

        using (var host = Start(release1))
        {
            FinishGameLevel(1, 1);
            host.Step(120);
        }
        // The copy a release without keys and versions made.
        FixtureBanks.StripKeys(Path.Combine(DataDir, "levels.sqlite"));

        using (var host = Start(release2))
        {
            var levels = GameplayManager.Instance;
            Assert.Equal([1, 2], levels.GetGames());
            Assert.Equal(10, levels.GetTotelAnsweredQuestions());
            Assert.Equal(1, FirebaseManager.Instance.UsrData!.lastGameID);

            // Level 1 was played on the old bank: finishing level 2 completes game 1.
            FinishGameLevel(1, 2);

            Assert.Equal(2, FirebaseManager.Instance.UsrData!.lastGameID);
            var ui = new UiDriver(new HeadlessDriver(host));
            ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
            ScreenManager.Instance.Activate(ScreenID.HomeScreen);
            ui.Frames(1);
            Assert.Equal("Silver League", ui.TextOf("HomeScreen/LeagueCard/LeagueText"));
        }
    }

    [Fact]
    public void APlayerWhoFinishedTheLastGameMovesOnToTheNewGame()
    {
        var release1 = Release(1, FixtureBanks.Release1());
        var release2 = Release(2, FixtureBanks.Release2());
        using (var host = Start(release1))
        {
            FinishGameLevel(1, 1);
            FinishGameLevel(1, 2);
            Assert.Equal(1, FirebaseManager.Instance.UsrData!.lastGameID);
            host.Step(120);
        }

        using (var host = Start(release2))
        {
            var ui = new UiDriver(new HeadlessDriver(host));
            ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
            ScreenManager.Instance.Activate(ScreenID.HomeScreen);
            ui.Frames(1);

            Assert.Equal(2, FirebaseManager.Instance.UsrData!.lastGameID);
            Assert.Equal("Silver League", ui.TextOf("HomeScreen/LeagueCard/LeagueText"));
        }
    }
}

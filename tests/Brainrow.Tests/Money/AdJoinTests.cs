/*
 * Plays through two places where the menus lead to an ad: unlocking a category level by rewarded
 * ad, and the interstitial after a finished level. Both tests start with a network that fills
 * every load and wait a second so that the first ads are ready. They then click through the
 * screens and compare the network's full-screen ad with what the game has stored or shows.
 */
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Platform.Ads;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>The menus' ad offers, with the house-ad network filling every load: clicked as a player would.</summary>
public sealed class AdJoinTests
{
    [Fact]
    public void A_locked_category_level_opens_once_its_rewarded_ad_is_watched_to_the_end()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        var sub = GameplayManager.Instance.subCategories.Keys.First();
        game.Ui.Click("HomeScreen/CategoriesButton");
        game.Ui.Click($"\"{sub}\"");
        game.Ui.Click("CategoryLevelSelectionScreen/Body/Levels/LevelList/Viewport/Content/Level1");
        // The balance is noted before the unlock, to show later that the ad alone pays for the
        // level.
        int coins = Coins;
        game.Ui.Click("CategoryLevelSelectionScreen/UnlockDialogue/Card/AdButton");
        game.Ui.Frames(2);
        Assert.Equal(FullScreenKind.Rewarded, Network.FullScreen?.Kind);
        // The ad is on screen but not yet watched, so the level must still be locked.
        Assert.Empty(FirebaseManager.Instance.UsrData!.GetCategoryData(sub, out _).unlockedLevels);

        // The rewarded ad runs for 15 seconds; the extra 0.2 carries the game past the reward.
        game.Ui.Wait(15.2f);
        game.Ui.Click("FullScreenAd/CloseAdButton");
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.GetCategoryData(sub, out _).unlockedLevels);
        Assert.Equal(coins, Coins);
        Assert.True(game.Logged("Unlocked With AD"));
    }

    [Fact]
    public void The_interstitial_waits_until_the_player_leaves_the_level_complete_card_then_keeps_to_its_frequency()
    {
        using var game = Start(fill: 1);
        game.Ui.Wait(1);
        Assert.True(Network.IsInterstitialReady(Interstitial));
        game.Ui.Click("\"▶  Play Games\"");
        game.Ui.Click("\"Game 1\"");

        // (levels finished before, whether an interstitial follows the card, game time passed before the level)
        (int Finished, bool Ad, float Pause)[] levels = [(0, false, 0), (2, false, 0), (3, true, 0), (4, false, 100), (5, true, 81)];
        for (int i = 0; i < levels.Length; i++)
        {
            // The rows share one game and build on each other, so their order matters. The fourth
            // has waited 100 seconds and still gets no ad with 4 levels finished, while the fifth
            // gets one with 5 finished after another 81.
            var (finished, ad, pause) = levels[i];
            game.Ui.Wait(pause);
            // The finished count is set by hand before each level, so it need not match the level
            // opened from the list.
            Brainrow.Engine.Storage.PlayerPrefs.SetInt("lvl_index", finished);
            game.Ui.Click($"GameLevelSelectionScreen/Body/Levels/LevelList/Viewport/Content/Level{i + 1}");
            game.Ui.Wait(1);
            game.Ui.AnswerAllRows();
            game.Ui.Wait(1.5f);
            // The card is seen first, with nothing over it.
            Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());
            Assert.Null(Network.FullScreen);
            game.Ui.Click("LevelComplete/Card/NextButton");
            game.Ui.Frames(2);
            Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GameLevelSelectionScreen)!.IsActive());
            Assert.Equal(ad ? FullScreenKind.Interstitial : null, Network.FullScreen?.Kind);
            if (!ad) continue;
            // The close button comes only after 5 seconds, and the ad must be gone before the next
            // level can be clicked.
            game.Ui.Wait(5.1f);
            game.Ui.Click("FullScreenAd/CloseAdButton");
            game.Ui.Wait(1);
        }
    }
}

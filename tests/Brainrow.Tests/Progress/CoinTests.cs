/*
 * Checks that a coin change made through CoinManager updates the balance, goes to the cloud as the
 * balance alone, and is announced to listeners such as the top bar. The first test runs a table of
 * operations against a recording cloud, and the second follows the label across two screens.
 */
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Progress;

public class CoinTests
{

    /// <summary>
    /// Columns are start, operation, amount, result, end, cloud writes and announcements. Adding
    /// announces twice but writes once. Using 0 coins still counts as a change, while a refused use
    /// writes and announces nothing. In the last row 2147483640 + 20 would pass the int range, so
    /// the balance stops at int.MaxValue.
    /// </summary>
    public static TheoryData<int, string, int, bool, int, int, int> Cases => new()
    {
        { 3, "use", 3, true, 0, 1, 1 },
        { 2, "use", 3, false, 2, 0, 0 },
        { 5, "add", 20, true, 25, 1, 2 },
        { 25, "set", 40, true, 40, 1, 1 },
        { 25, "use", 0, true, 25, 1, 1 },
        { 2147483640, "add", 20, true, int.MaxValue, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_change_is_written_alone_and_announced(int start, string operation, int amount, bool result, int end, int cloudWrites, int announcements)
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        var coins = CoinManager.Instance;
        // Sets the field directly, past CoinManager, so the starting balance causes no write or
        // announcement of its own.
        FirebaseManager.Instance.UsrData!.user.coins = start;
        var cloud = ScriptedCloud.Last!;
        // Sign-up has already written, and only the writes of the operation are to be counted.
        cloud.Writes.Clear();
        var heard = new List<int>();
        Action<int> listener = heard.Add;
        EventManager.OnCoinUpdate += listener;
        // Stays true for add and set, whose rows therefore expect true; only use can refuse.
        bool ok = true;
        // The event is static and outlives this game, so the listener is removed even when the
        // operation throws; otherwise it would go on hearing later tests.
        try
        {
            switch (operation)
            {
                case "use": ok = coins.UseCoins(amount); break;
                case "add": coins.AddCoins(amount); break;
                default: coins.SetCoinValue(amount); break;
            }
            game.Ui.Frames(1);
        }
        finally { EventManager.OnCoinUpdate -= listener; }

        Assert.Equal(result, ok);
        Assert.Equal(end, coins.GetCoinValue());
        Assert.Equal(cloudWrites, cloud.Writes.Count);
        Assert.All(cloud.Writes, w => Assert.EndsWith("/user/coins", w.Path));
        Assert.All(cloud.Writes, w => Assert.Equal(end.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Value));
        // Both announcements of an add must carry the final balance, not one before and one after.
        Assert.Equal(Enumerable.Repeat(end, announcements), heard);
    }

    [Fact]
    public void The_top_bar_shows_changes_while_active_and_catches_up_when_shown_again()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        CoinManager.Instance.AddCoins(5);
        Assert.Equal("30", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));

        game.Ui.Click("HomeScreen/GamesButton");
        var homeCoins = game.Ui.Find("HomeScreen/TopBar/Coins/CoinText", includeInactive: true)!;
        CoinManager.Instance.SetCoinValue(50);
        // The home screen is inactive, so its label still shows the old 30 while the active
        // screen's bar follows to 50.
        Assert.Equal("30", homeCoins.GetComponent<Brainrow.Engine.Ui.Text>()!.text);
        Assert.Equal("50", game.Ui.TextOf("GameSelectScreen/TopBar/Coins/CoinText"));
        game.Ui.Click("GameSelectScreen/Footer/HomeButton");
        Assert.Equal("50", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
    }
}

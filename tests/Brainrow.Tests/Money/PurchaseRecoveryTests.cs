using System.Text.Json.Nodes;
using Brainrow.Platform.Purchases;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>Paid purchases survive a kill and are credited exactly once; a ledger that cannot be used loses nothing.</summary>
public class PurchaseRecoveryTests
{
    private static void Buy100(TestGame game)
    {
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        game.Ui.Click("\"$3.49\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
    }

    private static JsonArray Ledger(string dir) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dir, DesktopStore.FileName)))!["purchases"]!.AsArray();

    [Theory]
    [InlineData("paid")]
    [InlineData("noted")]
    [InlineData("credited")]
    public void A_purchase_interrupted_by_a_kill_is_credited_once_at_the_next_start(string stage)
    {
        var dir = TestGame.NewDataDir();
        var killed = TestGame.NewDataDir();
        int before;
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            if (at == stage) DataFolder.CopyTo(dir, killed);
        }))
        {
            before = Coins;
            Buy100(game);
            Assert.Equal(before + 100, Coins);
        }
        Assert.True(File.Exists(Path.Combine(killed, DesktopStore.FileName)));

        using (var game = Start(killed))
        {
            game.Ui.Frames(2);
            Assert.Equal(before + 100, Coins);
            Assert.Equal(0, Store.PendingCount);
            Assert.Equal("finished", Ledger(killed).Single()!["state"]!.GetValue<string>());
            game.Ui.Wait(2);
        }
        using (var again = Start(killed))
        {
            again.Ui.Frames(2);
            Assert.Equal(before + 100, Coins);
        }
    }

    [Fact]
    public void A_paid_purchase_of_a_product_no_pack_sells_is_kept_and_adds_nothing()
    {
        const string ledger = """{ "purchases": [ { "id": "t1", "product": "old.coins.999", "state": "paid" } ] }""";
        var dir = TestGame.NewDataDir();
        int coins;
        using (var first = Start(dir)) coins = Coins;
        File.WriteAllText(Path.Combine(dir, DesktopStore.FileName), ledger);
        using var game = Start(dir);
        game.Ui.Frames(2);
        Assert.Equal(coins, Coins);
        Assert.True(game.Logged("Purchase t1 is of the unknown product 'old.coins.999'; it is kept unfinished and no coins are added."));
        Assert.Equal(1, Store.PendingCount);
        Assert.Equal("paid", Ledger(dir).Single()!["state"]!.GetValue<string>());
    }

    [Fact]
    public void A_damaged_ledger_is_kept_aside_and_the_store_goes_on_with_a_new_one()
    {
        var dir = TestGame.NewDataDir();
        File.WriteAllText(Path.Combine(dir, DesktopStore.FileName), "{ not json");
        using var game = Start(dir);
        Assert.True(game.LoggedContaining("the purchase ledger"));
        Assert.Single(Directory.GetFiles(dir, DesktopStore.FileName + ".damaged-*"));
        int coins = Coins;
        Buy100(game);
        Assert.Equal(coins + 100, Coins);
        Assert.Single(Ledger(dir));
    }

    [Fact]
    public void A_purchase_whose_note_cannot_be_saved_is_not_credited_and_stays_for_the_next_start()
    {
        var dir = TestGame.NewDataDir();
        var ledger = Path.Combine(dir, DesktopStore.FileName);
        var saved = Path.Combine(TestGame.NewDataDir(), DesktopStore.FileName);
        int coins;
        // After the payment is recorded the ledger can no longer be replaced, as on a full disk.
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            if (at != "paid") return;
            File.Move(ledger, saved);
            Directory.CreateDirectory(ledger);
        }))
        {
            coins = Coins;
            Buy100(game);
            Assert.Equal(coins, Coins);
            Assert.True(game.LoggedContaining("is kept for the next start: its note could not be saved"));
        }
        Directory.Delete(ledger);
        File.Move(saved, ledger);
        using var next = Start(dir);
        next.Ui.Frames(2);
        Assert.Equal(coins + 100, Coins);
        Assert.Equal(0, Store.PendingCount);
    }
}

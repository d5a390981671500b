/*
 * Stops purchases at chosen moments and checks that the next start completes them with exactly one
 * credit. Two means are used, both through the store's checkpoint: copying the data folder in the
 * middle of a purchase, which stands for a kill, and putting folders where files should be, which
 * makes saving fail. A second game is then started on the result, and its balance, ledger states
 * and log are compared with the values noted before the purchase.
 */
using System.Text.Json.Nodes;
using Brainrow.Platform.Purchases;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>Paid purchases survive a kill and are credited exactly once; a ledger that cannot be used loses nothing.</summary>
public class PurchaseRecoveryTests
{
    /// <summary>
    /// The file is read afresh at each call, so the result is what is on disk at that moment and
    /// not what a running game holds.
    /// </summary>
    private static JsonArray Ledger(string dir) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dir, DesktopStore.FileName)))!["purchases"]!.AsArray();

    /// <summary>Coins earned (or spent) elsewhere while the game was stopped: the stored balance, sent or not, moves by <paramref name="delta"/>.</summary>
    private static void ShiftStoredBalance(string dir, int delta)
    {
        var uid = DataFolder.SavedUserId(dir);
        var cloud = DataFolder.CloudStore(dir);
        var user = cloud["users"]![uid]!["user"]!;
        // The balance is stored in up to three places, and each moves by the same amount, so the
        // next start meets the shifted balance whichever one it takes.
        user["coins"] = user["coins"]!.GetValue<int>() + delta;
        File.WriteAllText(Path.Combine(dir, "cloud.json"), cloud.ToJsonString());
        var pendingPath = Path.Combine(dir, "pending-sync.json");
        // Without an outbox nothing is waiting to be sent, and the cloud file is the only place to
        // change.
        if (!File.Exists(pendingPath)) return;
        var pending = JsonNode.Parse(File.ReadAllText(pendingPath))!.AsObject();
        // The waiting record is JSON kept as text inside JSON, so it has to be parsed, changed and
        // turned back into a string.
        if (pending["record"]?.GetValue<string>() is { } text)
        {
            var record = JsonNode.Parse(text)!;
            record["user"]!["coins"] = record["user"]!["coins"]!.GetValue<int>() + delta;
            pending["record"] = record.ToJsonString();
        }
        if (pending["coins"]?.GetValue<int>() is { } coins) pending["coins"] = coins + delta;
        File.WriteAllText(pendingPath, pending.ToJsonString());
    }

    /// <summary>
    /// The shifts are chosen so that the balance cannot tell whether the credit was made. With
    /// "paid" and 200 it has risen by more than the pack although nothing was credited; with
    /// "credited" and -20 it has risen by only 80 although everything was.
    /// </summary>
    [Theory]
    [InlineData("paid", 0)]
    [InlineData("paid", 200)]
    [InlineData("paid", -20)]
    [InlineData("credited", 0)]
    [InlineData("credited", 200)]
    [InlineData("credited", -20)]
    public void A_purchase_interrupted_by_a_kill_is_credited_once_at_the_next_start_whatever_the_balance_did_meanwhile(string stage, int elsewhere)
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
        // If the checkpoint had not been reached, the folder would be empty and the next start
        // would simply be a new game.
        Assert.True(File.Exists(Path.Combine(killed, DesktopStore.FileName)));
        ShiftStoredBalance(killed, elsewhere);

        using (var game = Start(killed))
        {
            game.Ui.Frames(2);
            // For a shift of 200, the "paid" copy holds before + 200 and gains 100 now, while the
            // "credited" copy already holds before + 300 and must gain nothing.
            Assert.Equal(before + 100 + elsewhere, Coins);
            Assert.Equal(0, Store.PendingCount);
            Assert.Equal("finished", Ledger(killed).Single()!["state"]!.GetValue<string>());
            game.Ui.Wait(2);
        }
        // A third start shows that the finished state was stored, since a purchase still open
        // would be credited again here.
        using (var again = Start(killed))
        {
            again.Ui.Frames(2);
            Assert.Equal(before + 100 + elsewhere, Coins);
        }
    }

    [Fact]
    public void A_finished_purchase_is_not_offered_again_beside_a_pending_one_after_the_balance_dropped()
    {
        var dir = TestGame.NewDataDir();
        var killed = TestGame.NewDataDir();
        int before;
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            // The second purchase is paid when the copy is taken; the first is finished by then.
            if (at == "paid" && Ledger(dir).Count == 2) DataFolder.CopyTo(dir, killed);
        }))
        {
            before = Coins;
            Buy100(game);
            // Buy100 left the store open, so the second purchase starts from its price.
            game.Ui.Click("\"$1.99\"");
            game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
            Assert.Equal(before + 150, Coins);
        }
        var entries = Ledger(killed);
        Assert.Equal(["finished", "paid"], entries.Select(e => e!["state"]!.GetValue<string>()));
        var finishedId = entries[0]!["id"]!.GetValue<string>();
        // The copy holds before + 100, as only the first purchase was credited. The shift makes it
        // before - 10, which looks as if that credit had never happened. Adding the pending 50
        // gives before + 40, the 150 - 110 expected below.
        ShiftStoredBalance(killed, -110);

        using (var game = Start(killed))
        {
            game.Ui.Frames(2);
            Assert.Equal(before + 150 - 110, Coins);
            Assert.All(Ledger(killed), e => Assert.Equal("finished", e!["state"]!.GetValue<string>()));
            Assert.False(game.LoggedContaining($"Purchase {finishedId}"), "a finished purchase was offered again");
        }
    }

    [Fact]
    public void A_paid_purchase_of_a_product_no_pack_sells_is_kept_and_adds_nothing()
    {
        // None of the configured packs has this product id, so there is no number of coins to
        // credit.
        const string ledger = """{ "purchases": [ { "id": "t1", "product": "old.coins.999", "state": "paid" } ] }""";
        var dir = TestGame.NewDataDir();
        int coins;
        using (var first = Start(dir)) coins = Coins;
        File.WriteAllText(Path.Combine(dir, DesktopStore.FileName), ledger);
        using var game = Start(dir);
        game.Ui.Frames(2);
        Assert.Equal(coins, Coins);
        Assert.True(game.Logged("Purchase t1 is of the unknown product 'old.coins.999'; it is kept unfinished and no coins are added."));
        // The purchase still counts as pending, so what was paid for is not dropped.
        Assert.Equal(1, Store.PendingCount);
        Assert.Equal("paid", Ledger(dir).Single()!["state"]!.GetValue<string>());
    }

    [Fact]
    public void A_purchase_whose_credit_cannot_be_stored_stays_unfinished_and_is_credited_once_when_it_can()
    {
        var dir = TestGame.NewDataDir();
        var cloud = Path.Combine(dir, "cloud.json");
        var outbox = Path.Combine(dir, "pending-sync.json");
        // The real file waits in another folder, because the test puts a folder in its place and
        // needs the file again later.
        var saved = Path.Combine(TestGame.NewDataDir(), "cloud.json");
        int coins;
        // Once paid, neither the store nor the outbox can be replaced any more, as on a full disk.
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            // The checkpoint is called at other stages too, and the files can be moved away only
            // once.
            if (at != "paid") return;
            File.Move(cloud, saved);
            Directory.CreateDirectory(cloud);
            Directory.CreateDirectory(outbox);
        }))
        {
            coins = Coins;
            Buy100(game);
            game.Ui.Frames(2);
            Assert.True(game.LoggedContaining("is credited, but the credit could not be stored yet; it stays unfinished"));
            // The credit exists only in the running game at this point. Marking the purchase
            // finished now would lose it at the next start.
            Assert.Equal("paid", Ledger(dir).Single()!["state"]!.GetValue<string>());
        }
        // The folders have to go before the file returns, since File.Move does not replace what is
        // already there. The returned file holds the balance from before the credit.
        Directory.Delete(cloud);
        Directory.Delete(outbox);
        File.Move(saved, cloud);
        using var next = Start(dir);
        next.Ui.Frames(2);
        Assert.Equal(coins + 100, Coins);
        Assert.Equal("finished", Ledger(dir).Single()!["state"]!.GetValue<string>());
    }

    [Fact]
    public void A_purchase_credited_but_not_marked_finished_is_finished_at_the_next_start_without_a_second_credit()
    {
        var dir = TestGame.NewDataDir();
        var ledger = Path.Combine(dir, DesktopStore.FileName);
        var saved = Path.Combine(TestGame.NewDataDir(), DesktopStore.FileName);
        int coins;
        // After the payment is recorded the ledger can no longer be replaced, as on a full disk.
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            if (at != "paid") return;
            // Only the ledger is blocked here. The balance can still be stored, so the credit is
            // kept while its finished mark is not.
            File.Move(ledger, saved);
            Directory.CreateDirectory(ledger);
        }))
        {
            coins = Coins;
            Buy100(game);
            Assert.Equal(coins + 100, Coins);
            Assert.True(game.LoggedContaining("is credited but could not be marked finished"));
        }
        Directory.Delete(ledger);
        // The returned ledger still says "paid" although the balance has the coins. The next start
        // has to recognise the credit and only finish the purchase; a second credit would give
        // coins + 200.
        File.Move(saved, ledger);
        using var next = Start(dir);
        next.Ui.Frames(2);
        Assert.Equal(coins + 100, Coins);
        Assert.Equal(0, Store.PendingCount);
        Assert.Equal("finished", Ledger(dir).Single()!["state"]!.GetValue<string>());
    }
}

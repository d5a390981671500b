/*
 * Runs a whole game against a purchase ledger that was spoiled on disk. The folders come from an
 * earlier run that is closed before the ledger is replaced, and a later start on the same folder
 * is judged by balance, log and files. Damage and Describe work as a pair: the first spoils the
 * path and returns a fingerprint, the second takes it again later, and equal fingerprints show
 * that the damage was left as it was. Without a ".bak" copy purchases must stop; with one, the
 * paid purchase must come back from it.
 */
using System.Text.Json.Nodes;
using Brainrow.Platform.Purchases;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>A purchase ledger that cannot be read is never written over; its last good copy stands in; each purchase counts once.</summary>
public class LedgerSafetyTests
{
    private static string LedgerPath(string dir) => Path.Combine(dir, DesktopStore.FileName);

    private static JsonArray Ledger(string dir) => JsonNode.Parse(File.ReadAllText(LedgerPath(dir)))!["purchases"]!.AsArray();

    /// <summary>Puts the damage in place of the ledger; returns what must be found there untouched afterwards.</summary>
    internal static string Damage(string path, string how)
    {
        // The path has to be free first, because a link or a folder cannot be created over an
        // existing file.
        File.Delete(path);
        switch (how)
        {
            case "not JSON":
                // The text breaks off inside the first entry, so no bracket is closed and parsing
                // fails.
                File.WriteAllText(path, "{ \"purchases\": [ { \"id\": \"p1\", \"product\": \"test.coins.100\", \"state\": \"paid\" ");
                break;
            case "a link to an endless device":
                // Reading this link to its end would never finish, so the game has to refuse it
                // without trying.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a key twice":
                // Brackets and quotes are in order, but the purchase is both paid and finished;
                // picking either state could credit it wrongly or lose it.
                File.WriteAllText(path, "{ \"purchases\": [ { \"id\": \"p1\", \"product\": \"test.coins.100\", \"state\": \"paid\", \"state\": \"finished\" } ] }");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "too large":
                // This is valid JSON with 5,242,880 characters of padding, so only its size can be
                // the reason for refusing it.
                File.WriteAllText(path, "{\"purchases\":[],\"pad\":\"" + new string('x', 5 * 1024 * 1024) + "\"}");
                break;
        }
        return Describe(path);
    }

    /// <summary>
    /// The order of the checks matters: a link is described by its target before anything is read,
    /// since hashing the endless device would hang, and a folder is caught before ReadAllBytes
    /// would throw on it.
    /// </summary>
    internal static string Describe(string path) =>
        new FileInfo(path).LinkTarget is { } target ? "link to " + target
        : Directory.Exists(path) ? "folder"
        : Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));

    [Theory]
    [InlineData("not JSON")]
    [InlineData("a link to an endless device")]
    [InlineData("a folder")]
    [InlineData("too large")]
    [InlineData("a key twice")]
    public void A_ledger_that_cannot_be_read_and_has_no_good_copy_stops_purchases_and_is_never_written_over(string how)
    {
        var dir = TestGame.NewDataDir();
        int coins;
        // Nothing is bought in this run, so it leaves no good copy behind; it only creates the
        // folder and gives the balance to compare with.
        using (var first = Start(dir)) coins = Coins;
        var before = Damage(LedgerPath(dir), how);

        using (var game = Start(dir))
        {
            Assert.True(game.LoggedContaining("purchases stop until it can be read"));
            game.Ui.Click("HomeScreen/Footer/StoreButton");
            game.Ui.Click("\"$3.49\"");
            game.Ui.Frames(2);
            // The purchase is refused before the player is asked to confirm it.
            Assert.Null(game.Ui.Find("PurchaseDialog/Card/ConfirmButton"));
            Assert.Equal(coins, Coins);
            Assert.True(game.LoggedContaining("Purchaes failed test.coins.100 with reason LedgerUnreadable (the purchase ledger"));
            Assert.StartsWith("Purchases are paused: the record of your purchases (purchases.json) cannot be read.", game.Ui.TextOf("SaveNotice/Band/Text"));
        }
        Assert.Equal(before, Describe(LedgerPath(dir)));
        Assert.False(File.Exists(LedgerPath(dir) + ".bak"));
    }

    [Theory]
    [InlineData("not JSON")]
    [InlineData("a link to an endless device")]
    [InlineData("too large")]
    public void A_damaged_ledger_is_set_aside_and_its_last_good_copy_brings_back_a_paid_purchase(string how)
    {
        var dir = TestGame.NewDataDir();
        var killed = TestGame.NewDataDir();
        int before;
        // The checkpoint is called in the middle of the purchase, so the copy freezes the folder
        // as a kill at that moment would leave it, while this game runs on.
        using (var game = Start(dir, store: s => s.Checkpoint = at =>
        {
            if (at == "paid") DataFolder.CopyTo(dir, killed);
        }))
        {
            before = Coins;
            Buy100(game);
        }
        // Killed when paid, and then the ledger itself was lost: only its last good copy holds the purchase.
        Assert.Equal("paid", JsonNode.Parse(File.ReadAllText(LedgerPath(killed) + ".bak"))!["purchases"]![0]!["state"]!.GetValue<string>());
        var damaged = Damage(LedgerPath(killed), how);

        using (var game = Start(killed))
        {
            game.Ui.Frames(2);
            // The copy was taken before the credit, so the purchase restored from ".bak" has to
            // add its 100 coins here.
            Assert.Equal(before + 100, Coins);
            Assert.True(game.LoggedContaining("is used instead, and the damaged ledger is kept as"));
        }
        Assert.Equal("finished", Ledger(killed).Single()!["state"]!.GetValue<string>());
        // Exactly one set-aside entry may exist, and its fingerprint shows that it was moved as it
        // stood, a link still being a link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(killed, DesktopStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, Describe(aside));
    }

    [Fact]
    public void A_purchase_named_twice_in_the_ledger_is_credited_once()
    {
        var dir = TestGame.NewDataDir();
        int coins;
        using (var first = Start(dir)) coins = Coins;
        // Both entries carry the id t1. Crediting by entry would add 200 coins; crediting by id
        // adds 100 and leaves a single entry.
        File.WriteAllText(LedgerPath(dir), """
            { "purchases": [
              { "id": "t1", "product": "test.coins.100", "state": "paid" },
              { "id": "t1", "product": "test.coins.100", "state": "paid" } ] }
            """);
        using var game = Start(dir);
        game.Ui.Frames(2);
        Assert.Equal(coins + 100, Coins);
        Assert.Equal("finished", Ledger(dir).Single()!["state"]!.GetValue<string>());
    }
}

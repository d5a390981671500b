using System.Text.Json;
using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Platform.Purchases;

/// <summary>
/// The desktop store: the catalogue from configuration, a confirmation dialogue, and a ledger of
/// paid purchases in the data folder (purchases.json). A purchase is written to the ledger as paid
/// before the game is told, and marked finished only when the game says it is credited, so a
/// purchase interrupted by a kill is offered again at the next start.
/// </summary>
public sealed class DesktopStore : IPurchasePlatform
{
    public const string FileName = "purchases.json";
    private const int FinishedKept = 200;

    private readonly string path;
    private readonly List<StoreProduct> products;
    private List<LedgerEntry> ledger = new();
    private bool asking;
    // Why the ledger on disk cannot be read: it may hold paid purchases, so nothing is written over it.
    private string? unusable;

    public DesktopStore(string dataDir, IEnumerable<StoreProduct> catalogue)
    {
        path = Path.Combine(dataDir, FileName);
        products = catalogue.ToList();
        Load();
    }

    /// <summary>This edition has no payment provider: a confirmed purchase is recorded as paid, and nothing is charged.</summary>
    public bool TakesPayment => false;

    public IReadOnlyList<StoreProduct> Products => products;
    public IPurchaseListener? Listener { get; set; }
    public IPurchaseConfirmation? Confirmation { get; set; }

    /// <summary>When set, the confirmed payment is refused, as a declined card would be.</summary>
    public bool DeclinePayments { get; set; }

    /// <summary>Called at each step of a purchase ("paid", "noted", "credited"), so a test can copy the folder as a kill there would leave it.</summary>
    public Action<string>? Checkpoint { get; set; }

    public int PendingCount => ledger.Count(e => e.state == Paid);

    /// <summary>Why purchases are stopped (the ledger cannot be read), or null.</summary>
    public string? Unusable => unusable;

    public StoreProduct? Find(string productId) => products.FirstOrDefault(p => p.Id == productId);

    public void Purchase(string productId)
    {
        var product = Find(productId);
        if (product is null)
        {
            Fail(null, productId, PurchaseFailureReason.ProductUnavailable, "the store's catalogue has no such product");
            return;
        }
        if (unusable is not null)
        {
            Fail(product, productId, PurchaseFailureReason.LedgerUnreadable, unusable);
            return;
        }
        if (asking)
        {
            Fail(product, productId, PurchaseFailureReason.ExistingPurchasePending, "another purchase is waiting for its confirmation");
            return;
        }
        if (Confirmation is not { } confirm)
        {
            Fail(product, productId, PurchaseFailureReason.PurchasingUnavailable, "the store cannot ask for a confirmation");
            return;
        }
        asking = true;
        confirm.Ask(product, yes =>
        {
            asking = false;
            if (!yes) Fail(product, productId, PurchaseFailureReason.UserCancelled, "the player cancelled the purchase");
            else if (DeclinePayments) Fail(product, productId, PurchaseFailureReason.PaymentDeclined, "the payment was declined");
            else Pay(product);
        });
    }

    private void Pay(StoreProduct product)
    {
        var entry = new LedgerEntry { id = Guid.NewGuid().ToString("N"), product = product.Id, state = Paid, time = DateTime.UtcNow.ToString("O") };
        ledger.Add(entry);
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ledger.Remove(entry);
            Fail(product, product.Id, DiskFull.Is(ex) ? PurchaseFailureReason.StorageFull : PurchaseFailureReason.PurchasingUnavailable,
                $"the purchase could not be recorded ({ex.Message}); nothing was charged");
            return;
        }
        Log.Info($"Store: purchase {entry.id} of {product.Id} paid.");
        Checkpoint?.Invoke("paid");
        Deliver(entry);
    }

    public void DeliverPending()
    {
        if (unusable is not null) return;
        foreach (var entry in ledger.Where(e => e.state == Paid).ToList()) Deliver(entry);
    }

    private void Deliver(LedgerEntry entry)
    {
        if (Listener is not { } listener) return;
        var purchase = new PendingPurchase(entry.id!, Find(entry.product!), entry.product!, entry.note, note =>
        {
            entry.note = note;
            Save();
            Checkpoint?.Invoke("noted");
        });
        if (listener.ProcessPurchase(purchase) != PurchaseProcessingResult.Complete) return;
        Checkpoint?.Invoke("credited");
        entry.state = Finished;
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The note the game left tells the next start that this one is already credited.
            Log.Error($"Store: purchase {entry.id} is credited but could not be marked finished ({ex.Message}); the next start finishes it.");
        }
    }

    private void Fail(StoreProduct? product, string productId, PurchaseFailureReason reason, string message) =>
        Listener?.OnPurchaseFailed(product, new PurchaseFailureDescription(productId, reason, message));

    // A key given twice would be read as its last value: a second "purchases" list or "state" would hide a paid purchase.
    private static readonly JsonSerializerOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>The ledger's entries from its text.</summary>
    /// <exception cref="JsonException">the text is not a ledger</exception>
    private static List<LedgerEntry> Parse(string text)
    {
        var read = JsonSerializer.Deserialize<Ledger>(text, Strict) ?? throw new JsonException("the ledger is null");
        return read.purchases?.Where(e => e is { id: not null, product: not null }).ToList() ?? new();
    }

    private void Load()
    {
        // A folder in its place cannot be read, and is no empty ledger.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            LastGoodCopy.KeepOrphan(path);
            return;
        }
        try
        {
            ledger = Parse(DataFile.ReadAllText(path));
            LastGoodCopy.Refresh(path, text => Parse(text));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            if (LastGoodCopy.TryRead(path, Parse, out var why) is { } good && PutBack(good, ex.Message)) return;
            string aside;
            try
            {
                aside = DataFile.SetAside(path);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                aside = "(it could not be copied: " + copy.Message + ")";
            }
            unusable = $"the purchase ledger '{path}' cannot be read ({ex.Message}; {why}); it may hold paid purchases, so purchases stop until it can be read: repair it, or move it away, then restart the game";
            Log.Failure($"Store: {unusable}. Nothing is written over it; a copy is kept as '{aside}'.");
            ledger = new();
            return;
        }
        ledger = OncePerId(ledger);
    }

    // A purchase id given twice is one purchase: it is credited once, and once finished it stays so.
    private List<LedgerEntry> OncePerId(List<LedgerEntry> entries)
    {
        var kept = entries.GroupBy(e => e.id, StringComparer.Ordinal)
            .Select(g => g.FirstOrDefault(e => e.state == Finished) ?? g.First())
            .ToList();
        if (kept.Count == entries.Count) return entries;
        Log.Failure($"Store: the purchase ledger '{path}' names {entries.Count - kept.Count} purchase(s) more than once; each is counted once.");
        return kept;
    }

    private bool PutBack(List<LedgerEntry> good, string problem)
    {
        try
        {
            var aside = DataFile.SetAside(path);
            ledger = OncePerId(good);
            Save();
            Log.Failure($"Store: the purchase ledger '{path}' cannot be read ({problem}); the last good copy '{LastGoodCopy.PathOf(path)}' is used instead, and the damaged ledger is kept as '{aside}'.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Store: the last good copy of '{path}' could not be put in its place: {ex.Message}");
            ledger = new();
            return false;
        }
    }

    private void Save()
    {
        if (unusable is not null) throw new IOException(unusable);
        var finished = ledger.Where(e => e.state == Finished).ToList();
        if (finished.Count > FinishedKept) ledger.RemoveAll(e => finished.Take(finished.Count - FinishedKept).Contains(e));
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(new Ledger { purchases = ledger }, new JsonSerializerOptions { WriteIndented = true }));
        LastGoodCopy.Refresh(path, text => Parse(text));
    }

    private const string Paid = "paid";
    private const string Finished = "finished";

    private sealed class Ledger
    {
        public List<LedgerEntry>? purchases { get; set; }
    }

    private sealed class LedgerEntry
    {
        public string? id { get; set; }
        public string? product { get; set; }
        public string? state { get; set; }
        public string? note { get; set; }
        public string? time { get; set; }
    }
}

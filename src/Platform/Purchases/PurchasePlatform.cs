using System.Globalization;

namespace Brainrow.Platform.Purchases;

/// <summary>A product of the store's catalogue; its text form is its id.</summary>
public sealed record StoreProduct(string Id, decimal Price, string Currency)
{
    /// <summary>The price with its currency, as a shop shows it ("$0.99").</summary>
    public string PriceText => Currency switch
    {
        "USD" => "$" + Price.ToString("0.00", CultureInfo.InvariantCulture),
        "EUR" => "€" + Price.ToString("0.00", CultureInfo.InvariantCulture),
        "GBP" => "£" + Price.ToString("0.00", CultureInfo.InvariantCulture),
        _ => Price.ToString("0.00", CultureInfo.InvariantCulture) + " " + Currency,
    };

    public override string ToString() => Id;
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,
    /// <summary>The purchase could not be recorded for lack of disk space; nothing was charged.</summary>
    StorageFull,
    /// <summary>The store's record of purchases cannot be read; purchases stop until it can, so nothing is written over it.</summary>
    LedgerUnreadable,
}

/// <summary>Why a purchase failed; its text form names the reason and says it in words.</summary>
public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailureReason Reason, string Message)
{
    public override string ToString() => $"{Reason} ({Message})";
}

public enum PurchaseProcessingResult
{
    /// <summary>The purchase has been credited: the store finishes it and never offers it again.</summary>
    Complete,
    /// <summary>Not credited now: the store keeps it and offers it again at the next start.</summary>
    Pending,
}

/// <summary>A paid purchase the game has not finished yet, with the note the game left on an earlier try.</summary>
public sealed class PendingPurchase(string transactionId, StoreProduct? product, string productId, string? note, Action<string> saveNote)
{
    public string TransactionId { get; } = transactionId;
    /// <summary>None when the catalogue no longer holds the product.</summary>
    public StoreProduct? Product { get; } = product;
    public string ProductId { get; } = productId;
    public string? Note { get; private set; } = note;

    /// <summary>Stores a note with the purchase, on disk before it returns; it fails to the caller when it cannot.</summary>
    public void SetNote(string value)
    {
        saveNote(value);
        Note = value;
    }
}

/// <summary>The game's side of a purchase: credit it, or hear why it failed. Called on the main thread.</summary>
public interface IPurchaseListener
{
    PurchaseProcessingResult ProcessPurchase(PendingPurchase purchase);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure);
}

/// <summary>Asks the player to confirm a purchase; the answer comes back on the main thread.</summary>
public interface IPurchaseConfirmation
{
    void Ask(StoreProduct product, Action<bool> answer);
}

/// <summary>An in-app purchase service: a catalogue, purchases, and unfinished purchases offered again.</summary>
public interface IPurchasePlatform
{
    /// <summary>Whether a purchase charges the player; the confirmation says so plainly when it does not.</summary>
    bool TakesPayment { get; }
    IReadOnlyList<StoreProduct> Products { get; }
    IPurchaseListener? Listener { get; set; }
    IPurchaseConfirmation? Confirmation { get; set; }
    StoreProduct? Find(string productId);
    void Purchase(string productId);
    /// <summary>Offers every paid purchase that was not finished (a kill, a pending answer) to the listener again.</summary>
    void DeliverPending();
    int PendingCount { get; }
}

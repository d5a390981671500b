using System.Globalization;
using Brainrow.Engine;
using Brainrow.Platform.Purchases;

namespace Brainrow.Game.Managers;

/// <summary>
/// Credits each paid purchase exactly once. The credit writes the new balance and the purchase's
/// id in one write of the record, so a purchase offered again after a kill is known as credited
/// from the record alone; coins earned or spent meanwhile cannot hide it or fake it.
/// </summary>
public sealed partial class InAppManager : IPurchaseListener
{
    // Earlier versions left this note before crediting; only such a purchase is judged by its balance.
    private const string LegacyNotePrefix = "credited-balance:";
    private bool pendingOffered;

    protected override void Awake()
    {
        if (Store is { } store) store.Listener = this;
    }

    // Purchases left unfinished by an earlier run are offered once the player's record is in place.
    protected override void Update()
    {
        if (pendingOffered || Store is not { } store || !RecordInPlace()) return;
        pendingOffered = true;
        if (store.PendingCount > 0) store.DeliverPending();
    }

    private static bool RecordInPlace() => FirebaseManager.Instance is { isUserDataSet: true, WritesHeldBack: false };

    public PurchaseProcessingResult ProcessPurchase(PendingPurchase purchase)
    {
        var pack = packs.FirstOrDefault(p => p.ProductId == purchase.ProductId);
        var handler = pack is null ? null : HandlerFor(pack.Coins);
        if (pack is null || handler is null)
        {
            Log.Error($"Purchase {purchase.TransactionId} is of the unknown product '{purchase.ProductId}'; it is kept unfinished and no coins are added.");
            return PurchaseProcessingResult.Pending;
        }
        if (!RecordInPlace() || FirebaseManager.Instance.UsrData is not { } record)
        {
            Log.Info($"Purchase {purchase.TransactionId} of {purchase.ProductId} waits until the player's record is in place.");
            return PurchaseProcessingResult.Pending;
        }
        if (record.HasCredited(purchase.TransactionId)
            || (LegacyCreditedBalance(purchase.Note) is { } credited && CoinManager.Instance.GetCoinValue() >= credited))
        {
            Log.Info($"Purchase {purchase.TransactionId} of {purchase.ProductId} was credited before the game stopped; it is not credited again.");
            return PurchaseProcessingResult.Complete;
        }
        if (FirebaseManager.Instance.CreditPurchase(purchase.TransactionId, handler)) return PurchaseProcessingResult.Complete;
        // Finished now, the purchase would be lost if the game stopped before a later write kept the credit.
        Log.Failure($"Purchase {purchase.TransactionId} of {purchase.ProductId} is credited, but the credit could not be stored yet; it stays unfinished, and the next start finishes it or, if the credit never reached the disk, credits it.");
        return PurchaseProcessingResult.Pending;
    }

    private static int? LegacyCreditedBalance(string? note) =>
        note is not null && note.StartsWith(LegacyNotePrefix, StringComparison.Ordinal)
        && int.TryParse(note.AsSpan(LegacyNotePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Told each failed purchase, so the store on screen can say it did not go through.</summary>
    public static event Action<PurchaseFailureReason>? PurchaseFailed;

    void IPurchaseListener.OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure)
    {
        OnPurchaseFailed(product?.ToString() ?? failure.ProductId, failure);
        // The player can do something about a full disk; other failures say so in the store's own way.
        if (failure.Reason == PurchaseFailureReason.StorageFull) UI.SaveNotice.Flash("store.no_space");
        else if (failure.Reason == PurchaseFailureReason.LedgerUnreadable) UI.SaveNotice.Flash("store.ledger_unreadable");
        else PurchaseFailed?.Invoke(failure.Reason);
    }
}

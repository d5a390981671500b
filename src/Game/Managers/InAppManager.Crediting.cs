using System.Globalization;
using Brainrow.Engine;
using Brainrow.Platform.Purchases;

namespace Brainrow.Game.Managers;

/// <summary>
/// Credits each paid purchase exactly once. Before adding the coins it leaves a note with the
/// purchase saying what the balance will be once credited; a purchase offered again after a kill
/// whose balance already shows the credit is finished without adding the coins a second time.
/// </summary>
public sealed partial class InAppManager : IPurchaseListener
{
    private const string NotePrefix = "credited-balance:";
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
        if (!RecordInPlace())
        {
            Log.Info($"Purchase {purchase.TransactionId} of {purchase.ProductId} waits until the player's record is in place.");
            return PurchaseProcessingResult.Pending;
        }
        int balance = CoinManager.Instance.GetCoinValue();
        if (CreditedBalance(purchase.Note) is { } credited && balance >= credited)
        {
            Log.Info($"Purchase {purchase.TransactionId} of {purchase.ProductId} was credited before the game stopped; it is not credited again.");
            return PurchaseProcessingResult.Complete;
        }
        try
        {
            purchase.SetNote(NotePrefix + (balance + pack.Coins).ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Purchase {purchase.TransactionId} of {purchase.ProductId} is kept for the next start: its note could not be saved ({ex.Message}).");
            return PurchaseProcessingResult.Pending;
        }
        handler();
        return PurchaseProcessingResult.Complete;
    }

    private static int? CreditedBalance(string? note) =>
        note is not null && note.StartsWith(NotePrefix, StringComparison.Ordinal)
        && int.TryParse(note.AsSpan(NotePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Told each failed purchase, so the store on screen can say it did not go through.</summary>
    public static event Action<PurchaseFailureReason>? PurchaseFailed;

    void IPurchaseListener.OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure)
    {
        OnPurchaseFailed(product?.ToString() ?? failure.ProductId, failure);
        PurchaseFailed?.Invoke(failure.Reason);
    }
}

using Brainrow.Engine;
using Brainrow.Game.Scene;
using Brainrow.Platform.Purchases;

namespace Brainrow.Game.Managers;

/// <summary>The coin packs: each completed purchase adds its pack's coins, again on every purchase.</summary>
public sealed partial class InAppManager : Behaviour
{
    /// <summary>The in-app purchase service the host picked; none leaves the store without packs to buy.</summary>
    public static IPurchasePlatform? Store { get; set; }

    /// <summary>Set with the scene: which product sells which pack.</summary>
    public List<CoinPack> packs = new();

    public void Buy20Coins() => CoinManager.Instance.AddCoins(20);
    public void Buy50Coins() => CoinManager.Instance.AddCoins(50);
    public void Buy100Coins() => CoinManager.Instance.AddCoins(100);
    public void Buy250Coins() => CoinManager.Instance.AddCoins(250);
    public void Buy500Coins() => CoinManager.Instance.AddCoins(500);

    // A purchase the player cancelled is normal play, not a failure.
    public void OnPurchaseFailed(object? product, object? failureDescription)
    {
        var line = string.Format("Purchaes failed {0} with reason {1}", product, failureDescription);
        if (failureDescription is PurchaseFailureDescription { Reason: PurchaseFailureReason.UserCancelled }) Log.Info(line);
        else Log.Error(line);
    }

    /// <summary>The handler that adds a pack of this size, or none for a size the store does not sell.</summary>
    public Action? HandlerFor(int coins) => coins switch
    {
        20 => Buy20Coins,
        50 => Buy50Coins,
        100 => Buy100Coins,
        250 => Buy250Coins,
        500 => Buy500Coins,
        _ => null,
    };
}

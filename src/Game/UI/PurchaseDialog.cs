using Brainrow.Game.Localization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Scene;
using Brainrow.Platform.Purchases;

namespace Brainrow.Game.UI;

/// <summary>The desktop store's confirmation: Buy or Cancel; leaving the store cancels a purchase still asked.</summary>
public sealed class PurchaseDialog : Behaviour, IPurchaseConfirmation
{
    public Text? bodyText;
    public List<CoinPackLabel> packs = new();
    private Action<bool>? answer;

    public void Ask(StoreProduct product, Action<bool> reply)
    {
        answer = reply;
        int coins = packs.FirstOrDefault(p => p.ProductId == product.Id)?.Coins ?? 0;
        if (bodyText is not null) LocalizedText.Show(bodyText, "purchase.body", () => [coins, Strings.Price(product.Price, product.Currency)], () => coins);
        gameObject.SetActive(true);
        if (!gameObject.ActiveInHierarchy) Answer(false);
    }

    public void OnBuy() => Answer(true);

    public void OnCancel() => Answer(false);

    protected override void OnDisable()
    {
        if (answer is not null) Answer(false);
    }

    private void Answer(bool yes)
    {
        var reply = answer;
        answer = null;
        gameObject.SetActive(false);
        reply?.Invoke(yes);
    }
}

/// <summary>Which product sells how many coins, as the dialogue says it.</summary>
public sealed record CoinPackLabel(string ProductId, int Coins);

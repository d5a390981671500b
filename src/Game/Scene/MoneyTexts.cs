namespace Brainrow.Game.Scene;

/// <summary>The English texts of the store, the daily-gift pop-ups, the purchase dialogue and the house ads, one key each.</summary>
public static class MoneyTexts
{
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["store.title"] = "Store",
        ["store.free.title"] = "Free coins",
        ["store.free.body"] = "Watch a short ad to earn 2 coins.",
        ["store.free.play"] = "▶  Watch  +2",
        ["store.free.resting"] = "Back soon",
        ["store.packs.title"] = "Coin packs",
        ["store.pack.coins"] = "{0} coins",
        ["store.pack.best"] = "Best value",
        ["store.pack.popular"] = "Most popular",
        ["purchase.title"] = "Confirm purchase",
        ["purchase.body"] = "{0} coins for {1}",
        ["purchase.note"] = "The coins are added to your balance as soon as the purchase is done.",
        ["purchase.buy"] = "Buy",
        ["purchase.cancel"] = "Cancel",
        ["gift.yes"] = "Yes",
        ["gift.no"] = "No",
        ["gift.ok"] = "Great!",
        ["gift.added"] = "+2 coins",
        ["ads.tag"] = "Ad",
        ["ads.headline"] = "Think you know {0}?",
        ["ads.body"] = "Hundreds of questions, level by level. Play them all in Brainrow.",
        ["ads.banner.cta"] = "Play ›",
        ["ads.close.in"] = "Close in {0}",
        ["ads.reward.hint"] = "Watch to the end to earn your reward",
        ["ads.reward.in"] = "Reward in {0} s",
        ["ads.reward.earned"] = "Reward earned! You can close the ad.",
    };

    public static string Get(string key) => English[key];

    public static string Format(string key, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, English[key], args);
}

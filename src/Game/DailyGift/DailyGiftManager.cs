using System.Collections;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;

namespace Brainrow.Game.DailyGift;

/// <summary>
/// The daily gift: a loading pop-up while it waits up to 8 seconds for a rewarded ad, then 2 coins
/// and either an offer of 2 more for watching the ad, or a pop-up that confirms the gift.
/// </summary>
public sealed class DailyGiftManager : Behaviour
{
    public static DailyGiftManager? instance { get; private set; }

    public GameObject? rewardPopUpForMore;
    public GameObject? rewardCollectedFinal;
    public GameObject? rewardLoadingPopUp;
    public GameObject? yesButton;
    public Text? dailyReward1Text;
    public Text? dailyRewardMsgText;
    public Text? dailyReward2Text;
    public Text? dailyRewardLoadingText;
    public int extraCoin;

    private const int GiftCoins = 2;
    private const float MaxWait = 8f;
    private const float WaitStep = 0.5f;

    protected override void Start()
    {
        instance = this;
        rewardPopUpForMore?.SetActive(false);
        rewardCollectedFinal?.SetActive(false);
    }

    public void GetRewards()
    {
        if (dailyRewardLoadingText is not null) LocalizedText.Show(dailyRewardLoadingText, "gift.loading");
        StartCoroutine(CheckRewardStatus());
    }

    private IEnumerator CheckRewardStatus()
    {
        var yes = yesButton?.GetComponent<Button>();
        if (yes is not null) yes.interactable = true;
        rewardLoadingPopUp?.SetActive(true);
        // Each request's own count, so two requests wait their full time side by side.
        float waitTotal = 0;
        // With ads removed or no ad service no video will come: the gift is given at once.
        while (ApplovinAds.Rewarded is RewardedState.Loading or RewardedState.Unavailable && waitTotal < MaxWait)
        {
            yield return new WaitForSeconds(WaitStep);
            waitTotal += WaitStep;
        }
        yesButton?.SetActive(true);
        rewardLoadingPopUp?.SetActive(false);
        if (ApplovinAds.IsRewardedAdReady()) ShowRewrdCollectAndMorePopUp();
        else ShowRewardCollectedFinalPopUp(true);
    }

    public void ShowRewrdCollectAndMorePopUp()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.coinAwardedSound);
        var coins = CoinManager.Instance;
        coins.SetCoinValue(coins.GetCoinValue() + GiftCoins);
        CoinManager.AnnounceEarned(GiftCoins);
        SetTitles("gift.collected_offer");
        coins.UpdateCoinValues();
        rewardPopUpForMore?.SetActive(true);
        HideCollectButton();
    }

    public void ShowRewardCollectedFinalPopUp(bool isDirectCall)
    {
        if (isDirectCall)
        {
            var sound = SoundManager.Instance;
            sound.PlaySoundClip(sound.coinAwardedSound);
            var coins = CoinManager.Instance;
            coins.SetCoinValue(coins.GetCoinValue() + GiftCoins);
            CoinManager.AnnounceEarned(GiftCoins);
            SetTitles("gift.collected");
            coins.UpdateCoinValues();
            HideCollectButton();
        }
        rewardCollectedFinal?.SetActive(true);
    }

    private void SetTitles(string titleKey)
    {
        if (dailyReward1Text is not null) LocalizedText.Show(dailyReward1Text, titleKey);
        if (dailyReward2Text is not null) LocalizedText.Show(dailyReward2Text, titleKey);
        if (dailyRewardMsgText is not null) LocalizedText.Show(dailyRewardMsgText, "gift.offer");
    }

    private static void HideCollectButton()
    {
        if (ScreenManager.Instance.GetScreen(ScreenID.HomeScreen) is MainMenu home) home.GiftCollected();
    }

    public void NoBtnClicked() => HideRewardMorePopUpPopUp();

    public void HideRewardMorePopUpPopUp() => rewardPopUpForMore?.SetActive(false);

    /// <summary>Yes to the offer: the rewarded ad, whose reward adds the extra coins; the offer closes either way.</summary>
    public void YesBtnClicked()
    {
        var yes = yesButton?.GetComponent<Button>();
        if (yes is { interactable: false }) return;
        if (yes is not null) yes.interactable = false;
        HideRewardMorePopUpPopUp();
        int more = extraCoin;
        ApplovinAds.Instance?.ShowRewardedVideoAd(() =>
        {
            var sound = SoundManager.Instance;
            sound.PlaySoundClip(sound.coinAwardedSound);
            CoinManager.Instance.AddCoins(more);
        });
    }

    public void CloseFinalRewardCollectPopUp() => rewardCollectedFinal?.SetActive(false);
}

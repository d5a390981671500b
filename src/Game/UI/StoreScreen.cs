using System.Collections;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Managers;
using Brainrow.Platform.Purchases;

namespace Brainrow.Game.UI;

/// <summary>
/// The store: coin packs, and 2 free coins for a rewarded ad, after which the offer rests for 600
/// seconds. It opens in the plain layout over the screens of <see cref="forNormalPanels"/> and
/// with the navigation bar over any other.
/// </summary>
public sealed class StoreScreen : UIScreen
{
    public Button? timerBtn;
    public Button? timerBtn2;
    public Text? playText;
    public Text? playText2;
    public Text? timerText;
    public Text? timerText2;
    public RectTransform? watchAdImage;
    public RectTransform? watchAdImage2;
    public Vector2 largeSize;
    public Vector2 smallSize;
    public GameObject? panelWithNavBar;
    public GameObject? panel;
    public List<ScreenID> forNormalPanels = new();
    /// <summary>The notice of a purchase that did not go through, and its message.</summary>
    public GameObject? failedNotice;
    public Text? failedText;

    private const int AdCoins = 2;
    private const float RestSeconds = 600f;
    // Game time at which the rest ends, kept on the screen object so leaving the store does not
    // leave the watch-ad buttons switched off for the rest of the run.
    private float? restEndsAt;

    protected override void OnEnable()
    {
        bool plain = forNormalPanels.Contains(ScreenManager.Instance.GetActiveScreenID());
        panel?.SetActive(plain);
        panelWithNavBar?.SetActive(!plain);
        LanguageManager.LanguageChange += ChangeSize;
        InAppManager.PurchaseFailed += ShowFailed;
        failedNotice?.SetActive(false);
        if (restEndsAt is not null) StartCoroutine(UpdateTime());
    }

    protected override void OnDisable()
    {
        LanguageManager.LanguageChange -= ChangeSize;
        InAppManager.PurchaseFailed -= ShowFailed;
    }

    // A purchase cancelled by leaving the store is not announced on the way out.
    private void ShowFailed(PurchaseFailureReason reason)
    {
        if (!gameObject.ActiveInHierarchy || failedNotice is null) return;
        if (failedText?.GetComponent<Localization.LocalizedText>() is { } message)
        {
            message.key = reason == PurchaseFailureReason.UserCancelled ? "store.purchase_cancelled" : "store.purchase_failed";
            message.Refresh();
        }
        failedNotice.SetActive(true);
    }

    public void CloseFailedNotice() => failedNotice?.SetActive(false);

    public void GetCoinWithAD()
    {
        ApplovinAds.ShowRewardedWhenReady(() =>
        {
            CoinManager.Instance.AddCoins(AdCoins);
            Log.Info("Coin Buy With AD");
            SetResting(true);
            restEndsAt = Time.time + RestSeconds;
            if (gameObject.ActiveInHierarchy) StartCoroutine(UpdateTime());
        });
    }

    /// <summary>The rest period: the watch-ad buttons come back once it is over.</summary>
    public IEnumerator UpdateTime()
    {
        if (restEndsAt is { } end && end > Time.time) yield return new WaitForSeconds(end - Time.time);
        restEndsAt = null;
        SetResting(false);
    }

    private void SetResting(bool resting)
    {
        timerText?.gameObject.SetActive(resting);
        timerText2?.gameObject.SetActive(resting);
        playText?.gameObject.SetActive(!resting);
        playText2?.gameObject.SetActive(!resting);
        // The offers read the rest from the timer texts and set their buttons at once.
        foreach (var offer in gameObject.GetComponentsInChildren<RewardedOffer>(includeInactive: true)) offer.Refresh();
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        if (panelWithNavBar is { ActiveInHierarchy: true }) ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        ScreenManager.Instance.DeActivate(ScreenID.StoreScreen);
    }

    public void OnIAPButtonClicked()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
    }

    public void ChangeSize() { }
}

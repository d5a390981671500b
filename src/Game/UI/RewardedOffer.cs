using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Ads;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>
/// A button that offers a rewarded video: it says so while one is ready, "Loading…" or "No video
/// right now" while none is, and the whole offer is hidden when there are no ads to watch. It lives
/// on an object that stays shown (the offer's card or screen), so it can bring the offer back.
/// </summary>
public sealed class RewardedOffer : Behaviour
{
    public Button? button;
    public LocalizedText? label;
    /// <summary>The label's own text and icon, shown while a video is ready.</summary>
    public string offerKey = "";
    public string offerPrefix = "";
    /// <summary>What is hidden when ads are removed or there is no ad service: the button when none is named.</summary>
    public GameObject? offer;
    /// <summary>Told whether the offer shows whenever that changes, so the screen can close the gap.</summary>
    public Action<bool>? shownChanged;
    /// <summary>Whether the offer is resting for a reason of its own screen; the button stays off then.</summary>
    public Func<bool>? resting;
    /// <summary>Where the state is read; tests of a screen may put their own in its place.</summary>
    public Func<RewardedState> state = () => ApplovinAds.Rewarded;

    private RewardedState? shown;
    private bool shownResting;

    protected override void OnEnable()
    {
        shown = null;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var now = state();
        bool rest = resting?.Invoke() ?? false;
        if (now == shown && rest == shownResting) return;
        bool first = shown is null;
        shown = now;
        shownResting = rest;
        var hidden = offer ?? button?.gameObject;
        bool visible = now != RewardedState.Off;
        if (hidden is not null && (hidden.activeSelf != visible || first))
        {
            hidden.SetActive(visible);
            shownChanged?.Invoke(visible);
        }
        if (button is not null)
        {
            button.interactable = now == RewardedState.Ready && !rest;
            // Its "no video" words stay readable on the resting face.
            button.disabledAlpha = 0.85f;
        }
        if (label is null) return;
        label.key = now switch
        {
            RewardedState.Loading => "ads.loading",
            RewardedState.Unavailable => "ads.no_video",
            _ => offerKey,
        };
        label.prefix = now == RewardedState.Ready ? offerPrefix : "";
        label.Refresh();
    }
}

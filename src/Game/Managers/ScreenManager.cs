using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>Every screen of the scene, shown, hidden and found by id; it keeps no history of its own.</summary>
public sealed class ScreenManager : Singleton<ScreenManager>
{
    public List<UIScreen> screens = new();
    public NoInternet? _noInternet;
    public GameObject? HowToPlayHelpPopUp;

    protected override void Start()
    {
        GetAllTheScreens();
        _noInternet = GetScreen(ScreenID.NoInternetScreen)?.GetComponent<NoInternet>();
    }

    public void GetAllTheScreens()
    {
        screens.Clear();
        screens.AddRange(Objects.FindObjectsOfType<UIScreen>(includeInactive: true));
    }

    public UIScreen? GetScreen(ScreenID id)
    {
        // Asked every frame by the board: a loop, not a query that leaves garbage.
        foreach (var s in screens)
        {
            if (s.screenId == id) return s;
        }
        return null;
    }

    public void Activate(ScreenID id) => Require(id).Show();

    public void DeActivate(ScreenID id) => Require(id).Hide();

    public bool IsGameActive() => Require(ScreenID.GamePlayScreen).IsActive();

    public bool IsNoInternetActive() => _noInternet?.dialogue?.ActiveInHierarchy ?? false;

    public ScreenID GetActiveScreenID() =>
        screens.FirstOrDefault(s => s.IsActive())?.screenId
        ?? throw new InvalidOperationException("No screen is active.");

    public void ShowHowToPlayHelpPopUp(bool isFromSetting)
    {
        if (!isFromSetting)
        {
            if (PlayerPrefs.GetInt("isHelpDisplayed", 0) != 0) return;
            PlayerPrefs.SetInt("isHelpDisplayed", 1);
        }
        HowToPlayHelpPopUp?.SetActive(true);
    }

    public void HideHowToPlayHelpPopUp()
    {
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.btnClick);
        HowToPlayHelpPopUp?.SetActive(false);
    }

    // The scene holds one screen per id; a missing one is a broken scene, said plainly.
    private UIScreen Require(ScreenID id) =>
        GetScreen(id) ?? throw new InvalidOperationException($"The scene has no screen with id {id}.");
}

using Brainrow.Engine;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>
/// A short notice over every screen while something the player earned is kept only in memory (a
/// level end the question database refused, record changes neither sent nor kept in their file),
/// and for a few seconds after something the player did could not be stored (a purchase refused
/// for lack of space).
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string PendingKey = "save.pending";
    public const float FlashSeconds = 6f;

    /// <summary>Set with the scene: the band that shows the notice, and its text.</summary>
    public GameObject? band;
    public LocalizedText? text;

    private string? flashKey;
    private float flashUntil;

    /// <summary>Shows the text of <paramref name="key"/> for a few seconds.</summary>
    public static void Flash(string key)
    {
        if (Objects.FindObjectOfType<SaveNotice>(includeInactive: true) is not { } notice) return;
        notice.flashKey = key;
        notice.flashUntil = Time.realtimeSinceStartup + FlashSeconds;
        notice.Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (flashKey is not null && Time.realtimeSinceStartup >= flashUntil) flashKey = null;
        bool pending = (GameplayManager.Instance?.LevelEndPending ?? false) || (FirebaseManager.Instance?.ChangesOnlyInMemory ?? false);
        var key = flashKey ?? (pending ? PendingKey : null);
        if (text is not null && key is not null && text.key != key)
        {
            text.key = key;
            text.Refresh();
        }
        if (band is not null && band.activeSelf != (key is not null)) band.SetActive(key is not null);
    }
}

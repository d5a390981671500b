using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>
/// A short notice over every screen while something the player earned is kept only in memory (a
/// level end the question database refused, record changes neither sent nor kept in their file).
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Set with the scene: the band that shows the notice.</summary>
    public GameObject? band;

    protected override void Update()
    {
        bool show = (GameplayManager.Instance?.LevelEndPending ?? false) || (FirebaseManager.Instance?.ChangesOnlyInMemory ?? false);
        if (band is not null && band.activeSelf != show) band.SetActive(show);
    }
}

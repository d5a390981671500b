using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.Tools;

/// <summary>The enlarged letter above a key of the on-screen keyboard while the key is held.</summary>
public sealed class KeyPopEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? keyPopObj;

    /// <summary>How long a key typed on the physical keyboard shows its pop-up.</summary>
    public const float FlashSeconds = 0.12f;

    protected override void OnEnable() => keyPopObj?.SetActive(false);

    public void OnPointerDown() => keyPopObj?.SetActive(true);

    public void OnPointerUp() => keyPopObj?.SetActive(false);

    /// <summary>A press and a release a moment later, for a key typed on the physical keyboard.</summary>
    public void Flash()
    {
        OnPointerDown();
        CancelInvoke();
        Invoke(nameof(OnPointerUp), FlashSeconds);
    }
}

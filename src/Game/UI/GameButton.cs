using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>One game of the game list, in one of three looks: current, reached, or not yet reached.</summary>
public sealed class GameButton : Behaviour
{
    public int gameId { get; set; }
    public Button? button;
    public Text? gameText;
    public Sprite? normalSprite;
    public Sprite? currentSprite;
    public Rgba normalColor = Rgba.Black;
    public Rgba disabledColor = Rgba.Black;
    public Rgba highlightedColor = Rgba.Black;
    public float yNormal = 15;
    public float yHighlighted;

    /// <summary>Set with the scene: the natural height of each picture, which the button takes on.</summary>
    public float normalHeight = 150;
    public float currentHeight = 150;

    /// <summary>Set with the scene: shows the state marks beside the title (current, reached, ahead).</summary>
    public Action<bool, bool>? showState;

    public Button GetButton() => button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"{gameObject.Path} has no button.");

    public void SetGameID(int id)
    {
        gameId = id;
        gameObject.Name = "Game" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (gameText is not null) LocalizedText.Show(gameText, "games.game", () => [id]);
    }

    public void SetStatus(bool highlight, bool interactible)
    {
        var control = GetButton();
        var picture = control.GetComponent<Image>();
        if (picture is not null) picture.sprite = highlight ? currentSprite : normalSprite;
        if (gameText is not null)
            gameText.color = highlight ? highlightedColor : interactible ? normalColor : disabledColor;
        SetNativeSize(highlight);
        if (gameText is not null)
        {
            // The title's height is measured upwards, as the pictures were drawn; canvas units run down.
            var p = gameText.rectTransform.anchoredPosition;
            gameText.rectTransform.anchoredPosition = new Vector2(p.X, -(highlight ? yHighlighted : yNormal));
        }
        control.interactable = interactible;
        showState?.Invoke(highlight, interactible);
    }

    private void SetNativeSize(bool highlight)
    {
        var r = gameObject.Rect;
        r.sizeDelta = new Vector2(r.sizeDelta.X, highlight ? currentHeight : normalHeight);
    }

    public void SetListener(Action call) => GetButton().onClick.AddListener(call);

    public void RemoveAllListener() => GetButton().onClick.RemoveAllListeners();

    protected override void OnDisable()
    {
        if (button is not null || GetComponent<Button>() is not null) RemoveAllListener();
    }
}

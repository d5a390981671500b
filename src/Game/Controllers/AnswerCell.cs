using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Controllers;

/// <summary>One letter slot of an answer row: the model letter it edits, the right letter, and its look.</summary>
public sealed class AnswerCell : Behaviour
{
    public GameObject? highlightImage;
    public Image? _image;
    public GameObject? particleObj;
    public int _id = -1;
    public bool isAnswered;
    public Text? _text;
    public Letter? letter;
    public string letterValue = "";
    public bool isLocked;

    /// <summary>Set with the scene: shown only with the <see cref="BoxType.Highlight"/> look (the caret under the letter).</summary>
    public GameObject? caret;

    /// <summary>Set with the scene: the letter's colour for each look, indexed by <see cref="BoxType"/>.</summary>
    public Rgba[]? letterColors;

    /// <summary>Particles to emit on a reveal.</summary>
    public int burstSize = 10;

    private const float PopSeconds = 0.1f;
    private const float PopScale = 1.15f;
    private float popAge = PopSeconds;
    private float popBase;

    /// <summary>The look shown now; the picture alone says it, this keeps its name for tests and dumps.</summary>
    public BoxType Look { get; private set; }

    public bool IsLocked
    {
        get => isLocked;
        set => isLocked = value;
    }

    private Text? Label => _text ??= GetComponentInChildren<Text>(includeInactive: true);

    protected override void Awake()
    {
        particleObj ??= GetComponentInChildren<ParticleBurst>(includeInactive: true)?.gameObject;
        DisableParticles();
    }

    public void Prepare(Letter cell)
    {
        if (Label is { } label) label.text = cell.letter;
        letter = cell;
        _id = cell.id;
        isAnswered = cell.isCorrect;
        isLocked = cell.isCorrect;
        if (cell.isCorrect) SetLook(BoxType.Answered);
    }

    public void SetActive(bool value) => gameObject.SetActive(value);

    public void Highlight(bool value, bool setSelected)
    {
        if (value)
        {
            SetLook(BoxType.Highlight);
            return;
        }
        SetLook(BoxType.Default);
        if (setSelected) SetLook(BoxType.Selected);
    }

    public void Fill(string sLetter)
    {
        if (Label is { } label) label.text = sLetter;
        if (letter is not null) letter.letter = sLetter;
        isLocked = true;
        // A pop already running keeps its own starting size, so repeated letters never grow the cell's.
        if (popAge >= PopSeconds) popBase = Label?.fontSize ?? 0;
        popAge = 0;
    }

    public void DeleteData()
    {
        EmptyText();
        SetLook(BoxType.Selected);
        isLocked = false;
    }

    public void Empty()
    {
        EmptyText();
        Highlight(false, false);
        isLocked = false;
    }

    public void RevealCell()
    {
        if (particleObj is not null)
        {
            particleObj.SetActive(true);
            particleObj.GetComponent<ParticleBurst>()?.Emit(burstSize);
        }
        isAnswered = true;
        if (letter is not null) letter.isCorrect = true;
        isLocked = true;
        Fill(letterValue);
        Invoke(nameof(DisableParticles), 2f);
    }

    public void DisableParticles()
    {
        if (particleObj is null) return;
        particleObj.GetComponent<ParticleBurst>()?.Clear();
        particleObj.SetActive(false);
    }

    // Hiding the board drops the scheduled hiding of the burst, so the burst goes with the board,
    // and a pop cut short ends at its resting size.
    protected override void OnDisable()
    {
        DisableParticles();
        if (popAge >= PopSeconds) return;
        popAge = PopSeconds;
        if (Label is { } label) label.fontSize = popBase;
        rectTransform.localScale = 1;
    }

    public string GetCharacter() => (Label?.text ?? "").Trim();

    public void ResetCell()
    {
        letter = null;
        _id = -1;
        isAnswered = false;
        isLocked = false;
        highlightImage?.SetActive(false);
        SetLook(BoxType.Default);
    }

    public void SetValue(string value) => letterValue = value;

    public void SetImage(Sprite? sprite)
    {
        if (_image is not null) _image.sprite = sprite;
    }

    /// <summary>Puts the look's picture from the settings on the cell, with its letter colour and caret.</summary>
    public void SetLook(BoxType type)
    {
        Look = type;
        SetImage(GameplayManager.Instance.settings?.GetCellSprite(type));
        caret?.SetActive(type == BoxType.Highlight);
        if (letterColors is { } colors && (int)type < colors.Length && Label is { } label) label.color = colors[(int)type];
    }

    // The typed letter pops in: its size eases from 1.15 back to 1 over a tenth of a second, the cell
    // swelling a little with it; nothing moves otherwise.
    protected override void Update()
    {
        if (popAge >= PopSeconds || Label is not { } label) return;
        popAge += Time.deltaTime;
        float t = Math.Min(1, popAge / PopSeconds);
        float scale = PopScale + (1 - PopScale) * t;
        label.fontSize = popBase * scale;
        rectTransform.localScale = 1 + (scale - 1) * 0.4f;
    }

    private void EmptyText()
    {
        if (Label is { } label) label.text = "";
        if (letter is not null) letter.letter = "";
    }
}

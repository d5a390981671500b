namespace Brainrow.Engine.Ui;

/// <summary>A pressable control. A press is the pointer going down and up on it without dragging a list.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable { get; set; } = true;

    /// <summary>How opaque the button's face is while it cannot be pressed; 1 for a button with a look of its own for that.</summary>
    public float disabledAlpha { get; set; } = 0.55f;

    public UiEvent onClick { get; } = new();

    public bool IsPressed { get; private set; }

    /// <summary>Text shown on the button, for the script runner's "click by shown text" and dumps.</summary>
    public string Label => GetComponentInChildren<Text>()?.text ?? "";

    public void OnPointerDown()
    {
        if (interactable) IsPressed = true;
    }

    public void OnPointerUp() => IsPressed = false;

    /// <summary>Runs the press listeners if the button can be pressed.</summary>
    public bool Press()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        onClick.Invoke();
        return true;
    }

    protected override void Update()
    {
        var g = GetComponent<Graphic>();
        if (g is null) return;
        g.tint = IsPressed ? 0.85f : 1f;
        g.alpha = interactable ? 1f : disabledAlpha;
    }

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>A two-state switch that flips when tapped.</summary>
public sealed class Toggle : Behaviour
{
    public bool isOn { get; private set; }

    public bool interactable { get; set; } = true;

    /// <summary>How opaque the button's face is while it cannot be pressed; 1 for a button with a look of its own for that.</summary>
    public float disabledAlpha { get; set; } = 0.55f;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Sets the state; listeners hear it only when it changes.</summary>
    public void SetIsOn(bool value, bool notify = true)
    {
        if (isOn == value) return;
        isOn = value;
        if (notify) onValueChanged.Invoke(value);
    }

    public void Tap()
    {
        if (interactable) SetIsOn(!isOn);
    }
}

using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>
/// A horizontal slider from 0 (left) to 1 (right): the pointer going down on it sets the value
/// where it is, and dragging moves it. The fill and the handle, when set, follow the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool dragging;

    public float value { get; private set; }

    public bool interactable { get; set; } = true;

    /// <summary>Stretched from the left; its right edge sits at the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Anchored at the value along the track.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Heard on every change, while dragging too.</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>Heard once when the pointer lets go, with the value it set.</summary>
    public UiEvent<float> onRelease { get; } = new();

    /// <summary>Sets the value (clamped to 0..1); listeners hear it only when it changes.</summary>
    public void SetValue(float v, bool notify = true)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
        Show(v);
        if (Math.Abs(v - value) < 1e-6f) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    public void OnPointerDown()
    {
        if (!interactable || Input.PointerCanvas is not { } p) return;
        dragging = true;
        Drag(p);
    }

    public void OnPointerUp()
    {
        if (!dragging) return;
        dragging = false;
        onRelease.Invoke(value);
    }

    /// <summary>The value at a canvas point: its place across the track.</summary>
    public float ValueAt(Vector2 point)
    {
        var r = rectTransform.DrawnRect;
        return r.Width <= 0 ? value : (point.X - r.X) / r.Width;
    }

    internal void Drag(Vector2 pointer)
    {
        if (dragging) SetValue(ValueAt(pointer));
    }

    protected override void OnDisable() => dragging = false;

    private void Show(float v)
    {
        if (fillRect is { } fill) fill.anchorMax = new Vector2(v, fill.anchorMax.Y);
        if (handleRect is { } handle) handle.anchorMin = handle.anchorMax = new Vector2(v, handle.anchorMin.Y);
    }
}

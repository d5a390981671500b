namespace Brainrow.Engine.Ui;

/// <summary>
/// Labels that sit side by side and are read as one set (the board's power-ups): each frame they
/// all take the size the tightest of them fits at, so none is drawn larger than its neighbours.
/// </summary>
public sealed class TextSizeGroup : Behaviour
{
    public List<Text> labels = new();

    /// <summary>The size each label would start from alone.</summary>
    public float size = 40;

    protected override void Update() => Apply();

    public void Apply()
    {
        float shared = size;
        foreach (var label in labels)
        {
            label.fontSize = size;
            if (label.text.Length == 0) continue;
            var rect = label.rectTransform.rect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            shared = Math.Min(shared, label.Fit(rect).Size);
        }
        foreach (var label in labels) label.fontSize = shared;
    }
}

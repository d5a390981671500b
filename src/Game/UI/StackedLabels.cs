using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>
/// Wrapped labels stacked down a band of their parent, each as tall as its text, with one gap
/// between every two: a list whose items run to different lengths in each language keeps its
/// rhythm. Stacked again whenever a text changes (a language switch).
/// </summary>
public sealed class StackedLabels : Behaviour
{
    public Text[] labels = [];
    /// <summary>The band, from the parent's top edge.</summary>
    public float top;
    public float bottom;
    public float left;
    public float right;
    /// <summary>The widest gap; short texts start at the top rather than spread over the band.</summary>
    public float maxGap = 80;

    private string[] stacked = [];
    private float stackedWidth;

    protected override void OnEnable() => Stack();

    protected override void Update()
    {
        bool changed = gameObject.Rect.rect.Width != stackedWidth;
        for (int i = 0; i < labels.Length && !changed; i++)
            changed = i >= stacked.Length || !ReferenceEquals(stacked[i], labels[i].text);
        if (changed) Stack();
    }

    public void Stack()
    {
        // The parent's rectangle is laid out with the first frame.
        stackedWidth = gameObject.Rect.rect.Width;
        float width = stackedWidth - left - right;
        if (labels.Length == 0 || width <= 0) return;
        var heights = new float[labels.Length];
        float sum = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            var (lines, size) = label.Fit(new RectF(0, 0, width, bottom - top));
            heights[i] = lines.Count * size * label.lineSpacing - size * (label.lineSpacing - 1);
            sum += heights[i];
        }
        float gap = labels.Length > 1 ? Math.Clamp((bottom - top - sum) / (labels.Length - 1), 0, maxGap) : 0;
        float y = top;
        stacked = new string[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i].alignment = TextAnchor.UpperLeft;
            labels[i].rectTransform.TopBand(y, heights[i], left, right);
            y += heights[i] + gap;
            stacked[i] = labels[i].text;
        }
    }
}

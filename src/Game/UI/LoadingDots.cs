using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>Three dots that pulse in turn while something loads.</summary>
public sealed class LoadingDots : Graphic
{
    public LoadingDots() => raycastTarget = false;

    public override void Draw(IRenderer renderer, RectF rect)
    {
        for (int i = 0; i < 3; i++)
        {
            float phase = (Time.unscaledTime * 3f - i * 0.6f) % 3f;
            float lift = phase < 1f ? MathF.Sin(phase * MathF.PI) : 0f;
            var center = new System.Numerics.Vector2(rect.X + rect.Width * (0.2f + 0.3f * i), rect.Center.Y - lift * 12);
            renderer.FillCircle(center, 14 + lift * 4, Color(i).WithAlpha(0.6f + 0.4f * lift));
        }
    }

    private static Rgba Color(int i) => i switch { 0 => Rgba.Hex("#FFB300"), 1 => Rgba.Hex("#29B6F6"), _ => Rgba.Hex("#43A047") };
}

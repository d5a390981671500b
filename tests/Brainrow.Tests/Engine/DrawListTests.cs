using System.Numerics;
using Brainrow.Engine.Ui;

namespace Brainrow.Tests.Engine;

public class DrawListTests
{
    private static readonly Rgba Opaque = Rgba.Hex("#1E2A78");
    private static readonly Rgba Translucent = new(0, 0, 0, 70);
    private static readonly RectF Card = new(100, 200, 300, 100);

    /// <summary>What reaches the window's renderer, one line a call.</summary>
    private sealed class Log : IRenderer
    {
        public List<string> Calls { get; } = new();
        public void FillRect(RectF rect, Rgba top, Rgba bottom, float radius) => Calls.Add($"fill {rect.X},{rect.Y} {rect.Width}x{rect.Height}");
        public void StrokeRect(RectF rect, Rgba color, float radius, float thickness) => Calls.Add($"stroke {rect.X},{rect.Y}");
        public void FillCircle(Vector2 center, float radius, Rgba color) => Calls.Add("circle");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Calls.Add("triangle");
        public void DrawText(string text, Vector2 topLeft, float size, Rgba color, bool bold) => Calls.Add($"text {text}");
        public void PushClip(RectF rect) => Calls.Add("push");
        public void PopClip() => Calls.Add("pop");
    }

    private static void Picture(DrawList list, string label)
    {
        list.Begin();
        list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
        list.FillRect(Card, Rgba.White, Rgba.White, 12);
        // A new string of the same text each frame, as formatted labels make it.
        list.DrawText(new string(label.ToCharArray()), new Vector2(120, 220), 40, Rgba.Black, false);
    }

    [Fact]
    public void A_frame_is_the_same_picture_only_while_every_command_is_the_same()
    {
        var list = new DrawList();
        Picture(list, "25");
        Assert.False(list.SameAsLast);
        Picture(list, "25");
        Assert.True(list.SameAsLast);
        Picture(list, "26");
        Assert.False(list.SameAsLast);
        Picture(list, "26");
        list.Invalidate();
        Assert.False(list.SameAsLast);
    }

    [Fact]
    public void What_an_opaque_fill_of_the_whole_canvas_covers_is_not_drawn()
    {
        var list = new DrawList();
        list.Begin();
        list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
        list.DrawText("under", new Vector2(10, 10), 40, Rgba.White, false);
        list.FillRect(UiSystem.CanvasRect, Opaque, Rgba.Black, 0);
        list.FillRect(Card, Rgba.White, Rgba.White, 12);
        var log = new Log();
        Assert.True(list.Replay(log));
        Assert.Equal(["fill 0,0 1080x1920", "fill 100,200 300x100"], log.Calls);
    }

    [Theory]
    // Translucent: what is under it shows through.
    [InlineData(false, true)]
    // Inside a clip: it covers only the clip.
    [InlineData(true, false)]
    public void A_fill_that_lets_something_through_hides_nothing(bool clipped, bool translucent)
    {
        var list = new DrawList();
        list.Begin();
        list.FillRect(Card, Rgba.White, Rgba.White, 0);
        if (clipped) list.PushClip(Card);
        list.FillRect(UiSystem.CanvasRect, translucent ? Translucent : Opaque, translucent ? Translucent : Opaque, 0);
        if (clipped) list.PopClip();
        var log = new Log();
        Assert.False(list.Replay(log));
        Assert.Equal("fill 100,200 300x100", log.Calls[0]);
        Assert.Equal(clipped ? 4 : 2, log.Calls.Count);
    }

    [Fact]
    public void A_large_opaque_panel_hides_what_lies_wholly_under_it_and_keeps_what_sticks_out()
    {
        var panel = new RectF(0, 135, 1080, 1785);
        var list = new DrawList();
        list.Begin();
        list.FillRect(Card, Rgba.White, Rgba.White, 0);
        list.FillRect(new RectF(0, 0, 1080, 300), Rgba.White, Rgba.White, 0);
        list.FillRect(panel, Opaque, Opaque, 0);
        var log = new Log();
        list.Replay(log);
        Assert.Equal(["fill 0,0 1080x300", "fill 0,135 1080x1785"], log.Calls);
    }
}

/*
 * Pins how a DrawList records a frame of draw commands, compares it with the frame before, and
 * replays it without what later opaque fills hide. Begin starts a frame and turns the one recorded
 * until then into the last frame, so the comparing tests record two. SameAsLast and ChangedAreas
 * read the difference, while Replay sends the surviving commands to a Log, whose text lines are
 * compared. Coordinates are canvas units on a canvas of 1080 by 1920, with y growing downwards.
 * The shadow test draws an Image straight onto a Log, with no DrawList.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Tests.Engine;

public class DrawListTests
{
    private static readonly Rgba Opaque = Rgba.Hex("#1E2A78");
    private static readonly Rgba Translucent = new(0, 0, 0, 70);
    /// <summary>
    /// Spans x 100 to 400 and y 200 to 300. Several tests choose their bands and panels around
    /// these edges, so moving it changes what they prove.
    /// </summary>
    private static readonly RectF Card = new(100, 200, 300, 100);

    /// <summary>What reaches the window's renderer, one line a call.</summary>
    private sealed class Log : IRenderer
    {
        /// <summary>
        /// Kept in order of arrival. Colours, radii and stroke widths are left out, so an expected
        /// list proves which commands came through and where, not how they look.
        /// </summary>
        public List<string> Calls { get; } = new();
        public void FillRect(RectF rect, Rgba top, Rgba bottom, float radius) => Calls.Add($"fill {rect.X},{rect.Y} {rect.Width}x{rect.Height}");
        public void StrokeRect(RectF rect, Rgba color, float radius, float thickness) => Calls.Add($"stroke {rect.X},{rect.Y}");
        public void FillCircle(Vector2 center, float radius, Rgba color) => Calls.Add("circle");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Calls.Add("triangle");
        public void DrawText(string text, Vector2 topLeft, float size, Rgba color, bool bold) => Calls.Add($"text {text}");
        public void PushClip(RectF rect) => Calls.Add($"push {rect.X},{rect.Y} {rect.Width}x{rect.Height}");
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

    /// <summary>
    /// The first picture has nothing to be compared with, the second repeats it, the third changes
    /// 25 to 26. The repeat counts as the same although its label is another string object, so text
    /// has to be compared by content.
    /// </summary>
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
        // The last two pictures match, so SameAsLast would be true without this call.
        list.Invalidate();
        Assert.False(list.SameAsLast);
    }

    /// <summary>
    /// The second canvas fill, opaque at both gradient ends, hides the two commands before it; the
    /// card comes later and stays. Replay answers true here, and false in the next test, where no
    /// unclipped opaque fill covers the canvas.
    /// </summary>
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
        // Nothing is dropped: the card and the fill make 2 calls, and the push and pop of the clip
        // bring them to 4.
        Assert.Equal(clipped ? 4 : 2, log.Calls.Count);
    }

    /// <summary>
    /// The panel reaches from y 135 to 1920. The card at 200 to 300 lies wholly inside and goes;
    /// the strip at 0 to 300 shows above 135 and is drawn whole, not trimmed to its visible part.
    /// </summary>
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

    /// <summary>
    /// No single later fill covers the canvas, but 0 to 135 and 135 to 1920 add up to it, so the
    /// first fill goes. The translucent band goes too, under the white one of the same size.
    /// </summary>
    [Fact]
    public void Opaque_bands_that_together_cover_something_hide_it()
    {
        var list = new DrawList();
        list.Begin();
        list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
        list.FillRect(new RectF(0, 0, 1080, 135), Translucent, Translucent, 0);
        // A banner and the screen's own background below it, meeting edge to edge.
        list.FillRect(new RectF(0, 0, 1080, 135), Rgba.White, Rgba.White, 0);
        list.FillRect(new RectF(0, 135, 1080, 1785), Opaque, Rgba.Black, 0);
        // Sticks out of both: drawn.
        list.FillRect(new RectF(100, 1800, 200, 200), Rgba.White, Rgba.White, 0);
        list.FillRect(Card, Translucent, Translucent, 0);
        var log = new Log();
        list.Replay(log);
        Assert.Equal(["fill 0,0 1080x135", "fill 0,135 1080x1785", "fill 100,1800 200x200", "fill 100,200 300x100"], log.Calls);
    }

    /// <summary>
    /// The bands end at 249 and start again at 250, while the card spans 200 to 300. One unit of it
    /// shows between them, so all three fills are drawn.
    /// </summary>
    [Fact]
    public void Bands_with_a_gap_between_them_hide_nothing_across_it()
    {
        var list = new DrawList();
        list.Begin();
        list.FillRect(Card, Rgba.White, Rgba.White, 0);
        list.FillRect(new RectF(0, 0, 1080, 249), Rgba.White, Rgba.White, 0);
        list.FillRect(new RectF(0, 250, 1080, 1670), Opaque, Opaque, 0);
        var log = new Log();
        list.Replay(log);
        Assert.Equal(3, log.Calls.Count);
    }

    /// <summary>
    /// Columns: case name, the card's alpha, its width, expected calls. In the first case the card
    /// ends at 800 + 350 = 1150; less the radius of 20 and the extra unit, the clip starts at 1129.
    /// The shadow, 8 lower, ends at 1158, and a unit more makes 1159, hence the height of 30.
    /// </summary>
    public static TheoryData<string, byte, float, string[]> Shadows => new()
    {
        // Opaque and large: only the strip below where the lower corners start to round, a unit wider all round.
        { "opaque card", 255, 600, ["push 99,1129 602x30", "fill 100,808 600x350", "pop", "fill 100,800 600x350"] },
        // See-through: the shadow shows through the card, all of it.
        { "see-through card", 200, 600, ["fill 100,808 600x350", "fill 100,800 600x350"] },
        // Small: a clip would cost more than the pixels it saves.
        { "small button", 255, 100, ["fill 100,808 100x350", "fill 100,800 100x350"] },
    };

    [Theory]
    [MemberData(nameof(Shadows))]
    public void A_shadow_is_blended_only_where_the_card_over_it_lets_it_show(string what, byte alpha, float width, string[] expected)
    {
        // Made before the card, because a GameObject is not handed a scene and joins the current
        // one.
        _ = new Brainrow.Engine.Scene();
        var card = new GameObject(what).AddComponent<Image>();
        card.color = new Rgba(255, 255, 255, alpha);
        card.cornerRadius = 20;
        card.shadow = 8;
        var log = new Log();

        card.Draw(log, new RectF(100, 800, width, 350));

        Assert.Equal(expected, log.Calls);
    }

    /// <summary>Two frames of a backdrop and two cards; the second card may move or change colour.</summary>
    private static DrawList TwoFrames(RectF secondCard, Rgba secondColour, bool thirdCard = false)
    {
        var list = new DrawList();
        // The first entry is the fixed starting frame, the second the frame under test. Passing
        // the same rectangle and colour gives two equal frames.
        foreach (var (card, colour, third) in new[] { (new RectF(600, 1500, 200, 100), Rgba.White, false), (secondCard, secondColour, thirdCard) })
        {
            list.Begin();
            list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
            list.FillRect(Card, Rgba.White, Rgba.White, 12);
            list.FillRect(card, colour, colour, 0);
            if (third) list.FillRect(new RectF(700, 100, 50, 50), Rgba.Black, Rgba.Black, 0);
        }
        return list;
    }

    /// <summary>
    /// The card starts at x 600 to 800. Moved by 10, its two places join to 600 to 810, so 210
    /// wide; at 100 to 300 they stay apart. Equal frames give an empty list, not null.
    /// </summary>
    public static TheoryData<string, RectF, bool, string[]> Changes => new()
    {
        { "nothing changed", new RectF(600, 1500, 200, 100), false, [] },
        // Where the card was and where it is: one area when the two overlap.
        { "moved a little", new RectF(610, 1500, 200, 100), false, ["600,1500 210x100"] },
        { "moved far", new RectF(100, 1500, 200, 100), false, ["600,1500 200x100", "100,1500 200x100"] },
        // A command added at the end changes only its own place.
        { "one more", new RectF(600, 1500, 200, 100), true, ["700,100 50x50"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_changed_areas_are_where_changed_commands_paint_now_and_painted_before(string what, RectF second, bool third, string[] expected)
    {
        var list = TwoFrames(second, Rgba.White, third);

        // Null means that no comparison was possible. Here that would be a broken setup, so it
        // stops the test with the case's name.
        var areas = list.ChangedAreas() ?? throw new InvalidOperationException(what);

        Assert.Equal(expected.Order(StringComparer.Ordinal), areas.Select(a => $"{a.X},{a.Y} {a.Width}x{a.Height}").Order(StringComparer.Ordinal));
    }

    private static readonly RectF Row = new(100, 700, 800, 100);

    /// <summary>A row of cells and a panel drawn after it; the row's cell <paramref name="lettered"/> gets a letter (-1: none).</summary>
    private static void Board(DrawList list, int lettered, int extraAt = -1)
    {
        list.Begin();
        list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
        for (int i = 0; i < 8; i++)
        {
            list.FillRect(new RectF(Row.X + i * 100, Row.Y, 90, 90), Rgba.White, Rgba.White, 8);
            // A letter in cell 3 comes before cells 4 to 7, the panel and ten keys, so 15 equal
            // commands sit one place later than in a frame without it.
            if (i == lettered) list.FillRect(new RectF(Row.X + i * 100 + 30, Row.Y + 20, 30, 50), Rgba.Black, Rgba.Black, 0);
        }
        if (extraAt >= 0) list.FillRect(new RectF(extraAt, 100, 40, 40), Rgba.Black, Rgba.Black, 0);
        // The keyboard: a panel and its keys, the same in both frames.
        list.FillRect(new RectF(0, 1400, 1080, 520), Translucent, Translucent, 40);
        for (int i = 0; i < 10; i++) list.FillRect(new RectF(20 + i * 105, 1450, 95, 120), Rgba.White, Rgba.White, 10);
    }

    /// <summary>
    /// Columns: name, lettered cell before and after, x of an extra square in the second frame,
    /// expected areas. A letter sits 30 in and 20 down from its cell, so cell 3 gives 100 + 300 +
    /// 30 = 430 and 700 + 20 = 720.
    /// </summary>
    public static TheoryData<string, int, int, int, string[]> Insertions => new()
    {
        // A letter drawn into a cell: the commands after it are the same, only later in the list.
        { "a letter added", -1, 3, -1, ["430,720 30x50"] },
        { "a letter taken away", 3, -1, -1, ["430,720 30x50"] },
        { "a letter moved on", 3, 4, -1, ["430,720 30x50", "530,720 30x50"] },
        // Something new in the middle and a letter: two separate places.
        { "two places", -1, 6, 300, ["300,100 40x40", "730,720 30x50"] },
    };

    /// <summary>
    /// Comparing by position in the list would mark the shifted cells and keys as changed. The
    /// expected areas leave them out, so equal commands must be matched up again after an
    /// insertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Insertions))]
    public void A_command_added_or_taken_away_in_the_middle_changes_only_its_own_place(string what, int before, int after, int extraAt, string[] expected)
    {
        var list = new DrawList();
        Board(list, before);
        Board(list, after, extraAt);

        var areas = list.ChangedAreas() ?? throw new InvalidOperationException(what);

        Assert.Equal(expected.Order(StringComparer.Ordinal), areas.Select(a => $"{a.X},{a.Y} {a.Width}x{a.Height}").Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The dot has the same values in both frames, first recorded after PopClip, then before it.
    /// The clip ends at 300 and the dot spans 250 to 450, so comparing rectangles alone would miss
    /// the change.
    /// </summary>
    [Fact]
    public void A_command_that_comes_under_a_clip_or_out_of_one_changes_where_it_paints_either_way()
    {
        var clip = new RectF(100, 100, 200, 200);
        var dot = new RectF(250, 250, 200, 200);
        var list = new DrawList();
        foreach (bool inside in new[] { false, true })
        {
            list.Begin();
            list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
            list.PushClip(clip);
            list.FillRect(Card, Rgba.White, Rgba.White, 0);
            if (inside) list.FillRect(dot, Rgba.Black, Rgba.Black, 0);
            list.PopClip();
            if (!inside) list.FillRect(dot, Rgba.Black, Rgba.Black, 0);
        }

        var areas = list.ChangedAreas()!;

        // The dot unclipped before, its corner inside the clip now: the whole of it may change.
        Assert.Equal(["250,250 200x200"], areas.Select(a => $"{a.X},{a.Y} {a.Width}x{a.Height}"));
    }

    /// <summary>
    /// The clip goes from x 100 to 300 to x 120 to 320. The square at 150 to 200 lies inside both,
    /// so the areas are empty although the clip commands differ.
    /// </summary>
    [Fact]
    public void A_moved_clip_changes_only_what_it_holds()
    {
        var list = new DrawList();
        foreach (float x in new[] { 100f, 120f })
        {
            list.Begin();
            list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
            list.PushClip(new RectF(x, 100, 200, 200));
            list.FillRect(new RectF(150, 150, 50, 50), Rgba.White, Rgba.White, 0);
            list.PopClip();
        }

        Assert.Empty(list.ChangedAreas()!);
    }

    [Fact]
    public void Without_a_last_frame_or_with_many_changes_the_areas_stay_safe()
    {
        var list = new DrawList();
        Picture(list, "25");
        Picture(list, "25");
        list.Invalidate();
        // The two pictures are equal, yet the answer is null for unknown: an empty list would mean
        // that nothing needs repainting.
        Assert.Null(list.ChangedAreas());

        // Many small changes far apart are joined, still covering every one of them.
        var dots = Enumerable.Range(0, 12).Select(i => new RectF(40 + i * 80, 60 + i * 150, 20, 20)).ToList();
        // Two new frames after Invalidate give the list something to compare again. The dots
        // change colour, not place.
        list.Begin();
        foreach (var d in dots) list.FillRect(d, Rgba.White, Rgba.White, 0);
        list.Begin();
        foreach (var d in dots) list.FillRect(d, Rgba.Black, Rgba.Black, 0);
        var areas = list.ChangedAreas(margin: 2)!;
        Assert.InRange(areas.Count, 1, DrawList.MaxChangedAreas);
        Assert.All(dots, d => Assert.Contains(areas, a => a.X <= d.X - 2 && a.Y <= d.Y - 2 && a.Right >= d.Right + 2 && a.Bottom >= d.Bottom + 2));
    }

    [Fact]
    public void Confetti_over_the_whole_canvas_is_repainted_around_the_pieces_not_across_the_canvas()
    {
        // Forty small pieces falling a little, spread over the canvas.
        var pieces = Enumerable.Range(0, 40).Select(i => new RectF(30 + i * 97 % 1000, 40 + i * 263 % 1800, 16, 16)).ToList();
        var list = new DrawList();
        foreach (float fall in new[] { 0f, 6f })
        {
            list.Begin();
            list.FillRect(UiSystem.CanvasRect, Opaque, Opaque, 0);
            foreach (var p in pieces) list.FillRect(p with { Y = p.Y + fall }, Rgba.White, Rgba.White, 0);
        }

        var areas = list.ChangedAreas(margin: 2)!;

        Assert.InRange(areas.Count, 1, DrawList.MaxChangedAreas);
        // Every point of every piece, where it was and where it is, margin included, lies in some area.
        Assert.All(pieces, p =>
        {
            // Points are sampled one unit apart because a piece may be split between areas.
            // Downwards the range ends at Bottom + 8: the fall of 6 plus the margin of 2.
            for (float x = p.X - 2; x < p.Right + 2; x += 1)
            {
                for (float y = p.Y - 2; y < p.Bottom + 8; y += 1) Assert.Contains(areas, a => a.Contains(new Vector2(x, y)));
            }
        });
        // Joining areas to stay within the limit costs extra pixels. Their summed size may reach a
        // third of the canvas; one box around the pieces would far exceed that.
        Assert.InRange(areas.Sum(a => a.Width * a.Height), 0, UiSystem.ReferenceWidth * UiSystem.ReferenceHeight / 3);
    }

    /// <summary>
    /// The backdrop overlaps the area and is replayed at full size with no clip pushed: the area
    /// selects commands and does not trim them.
    /// </summary>
    [Fact]
    public void A_replay_cut_to_an_area_leaves_out_what_lies_wholly_outside_it()
    {
        var list = TwoFrames(new RectF(600, 1500, 200, 100), Rgba.Black);
        var log = new Log();

        list.Replay(log, new RectF(590, 1490, 220, 120));

        Assert.Equal(["fill 0,0 1080x1920", "fill 600,1500 200x100"], log.Calls);
    }
}


/*
 * Checks canvas scaling, hit testing, button clicks, scrolling, layout groups and label fitting.
 * Most tests build a tree under NewCanvas, call Load and run Frame, which applies one input frame,
 * has UiSystem process the pointer and leaves the scene to lay out through its LayoutPass. A Frame
 * without input comes before the first press or hit test, since these need rectangles already
 * placed. The label tests run no frame and call Fit directly.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using EngineScene = Brainrow.Engine.Scene;

namespace Brainrow.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// PointerInCanvasUnits marks the position as needing no window scaling, so the tests write
    /// canvas coordinates.
    /// </summary>
    private static InputFrame Pointer(Vector2 at, bool down) => new() { Pointer = at, PointerDown = down, PointerInCanvasUnits = true };

    private static void Frame(EngineScene scene, InputFrame? input = null) =>
        scene.RunFrame(1f / 60, 1f / 60, () =>
        {
            // Apply comes first, so that ProcessPointer works on this frame's input. With no input
            // given, a default frame has the pointer up.
            Input.Apply(input ?? new InputFrame(), p => p);
            UiSystem.ProcessPointer(scene);
        });

    private static (EngineScene Scene, GameObject Canvas) NewCanvas()
    {
        var scene = new EngineScene();
        // Input and pointer state is static; without these two resets a press left by an earlier
        // test could reach this one.
        Input.Reset();
        UiSystem.ResetPointer();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Layout reaches the scene through this hook; without it the frames would place no
        // rectangles. The caller owns the returned scene and disposes it.
        scene.LayoutPass = () => UiSystem.Layout(scene);
        return (scene, canvas);
    }

    private static Button MakeButton(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<Image>();
        o.Rect.Place(Vector2.Zero, Vector2.Zero, pos, size);
        // Place is repeated once the pivot is at the origin corner, so that pos and size are last
        // set with that pivot in force and pos is the button's corner.
        o.Rect.pivot = Vector2.Zero;
        o.Rect.Place(Vector2.Zero, Vector2.Zero, pos, size);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// The smaller ratio wins: for 1920 by 1080 that is 1080 / 1920 = 0.5625, and (1920 - 1080 *
    /// 0.5625) / 2 = 656.25 is left on both sides. The window's centre must map back to the canvas
    /// centre, 540 by 960.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1, 0, 0)]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)]
    [InlineData(1080, 2400, 1, 0, 240)]
    public void The_canvas_is_scaled_to_fit_and_centred(float w, float h, float scale, float x, float y)
    {
        var fit = CanvasFit.For(w, h);
        Assert.Equal(scale, fit.Scale, 3);
        Assert.Equal(x, fit.OffsetX, 2);
        Assert.Equal(y, fit.OffsetY, 2);
        Assert.Equal(new Vector2(540, 960), fit.ToCanvas(new Vector2(x + 540 * scale, y + 960 * scale)));
    }

    [Fact]
    public void A_press_and_release_on_a_button_runs_the_scene_listeners_then_the_code_ones()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var button = MakeButton(canvas, "B", new Vector2(100, 100), new Vector2(200, 100));
        scene.Load();
        var calls = new List<string>();
        button.onClick.AddPersistentListener(() => calls.Add("scene"));
        button.onClick.AddListener(() => calls.Add("code"));
        Frame(scene);
        Frame(scene, Pointer(new Vector2(150, 150), true));
        Frame(scene, Pointer(new Vector2(150, 150), false));
        Assert.Equal(["scene", "code"], calls);

        // Drops the listener added in code and keeps the persistent one, so the next click adds a
        // single call.
        button.onClick.RemoveAllListeners();
        Frame(scene, Pointer(new Vector2(150, 150), true));
        Frame(scene, Pointer(new Vector2(150, 150), false));
        Assert.Equal(["scene", "code", "scene"], calls);

        // Released elsewhere, or not interactable: no press.
        Frame(scene, Pointer(new Vector2(150, 150), true));
        Frame(scene, Pointer(new Vector2(900, 900), false));
        button.interactable = false;
        Frame(scene, Pointer(new Vector2(150, 150), true));
        Frame(scene, Pointer(new Vector2(150, 150), false));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_later_sibling_covers_an_earlier_one()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var under = MakeButton(canvas, "Under", new Vector2(0, 0), new Vector2(400, 400));
        // Given no placement, it still covers the point 100, 100, and as the later child it is hit
        // first.
        var cover = new GameObject("Cover", canvas);
        cover.AddComponent<Image>();
        scene.Load();
        Frame(scene);
        Assert.Equal(cover, UiSystem.HitTest(scene, new Vector2(100, 100)));
        cover.SetActive(false);
        Frame(scene);
        Assert.Equal(under.gameObject, UiSystem.HitTest(scene, new Vector2(100, 100)));
    }

    [Fact]
    public void A_scroll_view_lays_out_its_list_clips_hits_and_scrolls_by_drag_and_wheel()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var viewport = new GameObject("Viewport", canvas);
        viewport.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1080, 500));
        viewport.Rect.pivot = Vector2.Zero;
        viewport.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1080, 500));
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = new GameObject("Content", viewport);
        content.Rect.TopBand(0, 0);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.spacing = 10;
        list.fitContentHeight = true;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++) rows.Add(MakeButton(content, $"Row{i}", Vector2.Zero, new Vector2(100, 140)));
        scroll.viewport = viewport;
        scroll.content = content;
        scene.Load();
        Frame(scene);

        // Ten rows of 140 and nine gaps of 10 make 1490. The row at index 3 starts at 3 * 150 =
        // 450, and its width of 100 is stretched to the viewport's 1080.
        Assert.Equal(1490, content.Rect.rect.Height);
        Assert.Equal(new RectF(0, 450, 1080, 140), rows[3].rectTransform.rect);
        // Row 4 sticks out below the viewport: the part outside is not hittable.
        Assert.Equal(rows[3].gameObject, UiSystem.HitTest(scene, new Vector2(500, 480)));
        Assert.NotEqual(rows[3].gameObject, UiSystem.HitTest(scene, new Vector2(500, 560)));

        Frame(scene, new InputFrame { Pointer = new Vector2(500, 300), Wheel = -2, PointerInCanvasUnits = true });
        Frame(scene);
        // A wheel value of -2 scrolls down by 120 a step.
        Assert.Equal(240, scroll.ScrollOffset);

        int pressed = 0;
        rows[2].onClick.AddListener(() => pressed++);
        // At offset 240 this row shows at y 60 to 200, so the press lands on it. Moving up by 60
        // scrolls to 300; the pointer is still over the row at release, but a drag must not count
        // as a click.
        Frame(scene, Pointer(new Vector2(500, 100), true));
        Frame(scene, Pointer(new Vector2(500, 40), true));
        Frame(scene, Pointer(new Vector2(500, 40), false));
        Assert.Equal(300, scroll.ScrollOffset);
        Assert.Equal(0, pressed);

        Assert.Equal(1490 - 500, scroll.MaxOffset);
        // A normalised position of 0 is the bottom end, so the offset becomes the maximum, 990.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(1490 - 500, scroll.ScrollOffset);
    }

    /// <summary>
    /// The grid is as wide as the canvas, 1080. Four cells take 4 * 200 + 3 * 20 = 860, leaving 110
    /// on the left; the two in the second row take 420, leaving 330. That row starts at 100 + 30 =
    /// 130.
    /// </summary>
    [Fact]
    public void A_grid_centres_each_row_of_cells()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var grid = new GameObject("Grid", canvas);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(200, 100);
        layout.spacing = 20;
        layout.rowSpacing = 30;
        layout.columns = 4;
        var cells = Enumerable.Range(0, 6).Select(i => new GameObject($"C{i}", grid)).ToList();
        scene.Load();
        Frame(scene);
        Assert.Equal(new RectF(110, 0, 200, 100), cells[0].Rect.rect);
        Assert.Equal(new RectF(330, 130, 200, 100), cells[4].Rect.rect);
        Assert.Equal(new RectF(550, 130, 200, 100), cells[5].Rect.rect);
    }

    [Fact]
    public void A_label_shrinks_rather_than_overflow_and_wraps_when_asked()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var label = new GameObject("L", canvas).AddComponent<Text>();
        label.text = "Einstellungen für Fortgeschrittene";
        label.fontSize = 60;
        var rect = new RectF(0, 0, 400, 80);
        var (lines, size) = label.Fit(rect);
        Assert.Single(lines);
        Assert.True(size < 60);
        // The measured width may pass 400 by half a unit, to allow for rounding.
        Assert.True(Text.Measurer.Measure(lines[0], size, false).X <= 400.5f);

        label.wrap = true;
        (lines, size) = label.Fit(new RectF(0, 0, 400, 200));
        Assert.Equal(2, lines.Count);
        // The break falls at the space and drops it, so joining with one restores the text.
        Assert.Equal("Einstellungen für Fortgeschrittene", string.Join(" ", lines));
    }

    [Fact]
    public void A_label_lays_out_anew_when_its_text_or_rectangle_changes()
    {
        var (scene, canvas) = NewCanvas();
        using var _ = scene;
        var label = new GameObject("L", canvas).AddComponent<Text>();
        label.wrap = true;
        label.text = "one two";
        Assert.Equal(["one two"], label.Fit(new RectF(0, 0, 800, 400)).Lines);
        label.text = "one two three four five six seven eight nine ten";
        Assert.True(label.Fit(new RectF(0, 0, 800, 400)).Lines.Count > 1);
        label.text = "one two";
        // The same text as in the first call, now 120 wide: a layout kept from then would give one
        // line.
        Assert.Equal(["one", "two"], label.Fit(new RectF(0, 0, 120, 400)).Lines);
    }
}

/*
 * Makes the level tiles and the scrolling grid that holds them. Templates turns the entries of
 * M.LevelTemplates into factories, and a factory calls Make when a tile is wanted. Make builds the
 * overlays for the different states up front, inactive, and stores them in the button with
 * showLook, which recolours the tile and refits its number. The Shape action from Grid changes
 * only cells, columns and gaps, while the drawing inside a tile is scaled when it is made, so a
 * caller using the large shape should take its tiles from Templates with the matching cell side.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The level buttons of both level screens: a rounded square with the number, and its three looks.</summary>
public static class LevelButtons
{
    /// <summary>The button templates for tiles of the given side (the usual one, or the larger one for a few levels).</summary>
    public static Func<GameObject, GameLevelButton>[] Templates(float cell = M.LevelCell) =>
        M.LevelTemplates.Select(t => (Func<GameObject, GameLevelButton>)(parent => Make(parent, t.Fill, t.Bottom, cell / M.LevelCell))).ToArray();

    /// <summary>
    /// A grid of level buttons that scrolls, filling <paramref name="parent"/>; the returned shape
    /// lays it out for many levels (false) or for a few, in fewer, larger tiles (true).
    /// </summary>
    public static (GameObject Content, Action<bool> Shape) Grid(GameObject parent)
    {
        var shape = new GridLayoutGroup { cellSize = V(M.LevelCell, M.LevelCell), columns = M.LevelColumns, rowSpacing = M.LevelGap };
        var (_, content) = Chrome.ScrollList(parent, "LevelList", new Padding(0, 20, 0, 40), M.LevelGap, shape);
        // The action returned below keeps hold of this layout group, so it can be called again
        // whenever the list changes between many levels and few.
        var grid = content.GetComponent<GridLayoutGroup>()!;
        content.AddComponent<DefaultFocus>();
        return (content, few =>
        {
            float cell = few ? M.LevelCellLarge : M.LevelCell;
            grid.cellSize = V(cell, cell);
            grid.columns = few ? M.LevelColumnsLarge : M.LevelColumns;
            grid.spacing = grid.rowSpacing = few ? M.LevelGapLarge : M.LevelGap;
        }
        );
    }

    /// <summary>
    /// k is the tile's side divided by M.LevelCell: a side half as large again gives k = 1.5, and
    /// the corner radius of 44 becomes 66.
    /// </summary>
    private static GameLevelButton Make(GameObject parent, Rgba fill, Rgba bottom, float k)
    {
        var o = Node(parent, "Level");
        o.Rect.sizeDelta = V(M.LevelCell * k, M.LevelCell * k);
        // The face is a child, so a completed level keeps its colour where the button would dim its own picture.
        o.AddComponent<Image>().color = Rgba.Clear;
        var faceNode = Node(o, "Face");
        faceNode.Rect.Stretch();
        var face = Card(faceNode, fill, 44 * k, 10);
        face.gradientBottom = bottom;
        // The face lets presses through to the clear Image on the root, where the Button sits.
        face.raycastTarget = false;
        var b = o.AddComponent<GameLevelButton>();
        b.button = o.AddComponent<Button>();
        b.text = Label(o, "Number", "", 76 * k, Theme.CardText, bold: true);
        // These margins hold until showLook first runs and sets its own, scaled by k.
        b.text.rectTransform.Stretch(10, 10, 10, 10);

        var completed = Node(o, "Completed", active: false);
        completed.Rect.Stretch();
        var tick = Node(completed, "Tick");
        Card(tick, Rgba.White, 28 * k, 0).raycastTarget = false;
        // The disc's middle lies 26 in from the top and right edges and its half width is 28, so
        // at k = 1 it sticks out over the corner by 2.
        tick.Rect.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), V(-26 * k, 26 * k), V(56 * k, 56 * k));
        Label(tick, "Glyph", "✓", 38 * k, Theme.Success, bold: true).rectTransform.Stretch();

        var locked = Node(o, "Locked", active: false);
        locked.Rect.Stretch();
        Padlock(locked, k);
        var price = Node(locked, "Price");
        Card(price, Theme.Bar, 22 * k, 0).raycastTarget = false;
        price.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -14 * k), V(104 * k, 44 * k));
        var coin = Node(price, "Coin");
        Card(coin, Theme.Accent, 14 * k, 0).raycastTarget = false;
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(12 * k, 0), V(28 * k, 28 * k));
        // The coin ends at 12 + 28 = 40, so the cost starts at 44. It is written once, when the
        // tile is made.
        Label(price, "Cost", CategoryLevelSelectionPanel.UnlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Small * k, Rgba.White, bold: true)
            .rectTransform.Stretch(44 * k, 0, 10 * k, 0);

        var unlocked = Node(o, "Unlocked", active: false);
        unlocked.Rect.Stretch();
        var video = Node(o, "VideoAd", active: false);
        video.Rect.Stretch();

        b.completedObj = completed;
        b.lockedObj = locked;
        b.unlockedObj = unlocked;
        b.videoAdObj = video;
        // Sets only the colours and the number; it does not switch completedObj, lockedObj or the
        // other overlays, so whoever calls it has to show the one that matches.
        b.showLook = look =>
        {
            face.color = look switch { GameLevelButton.LevelLook.Completed => Theme.Success, GameLevelButton.LevelLook.Locked => Theme.Locked, _ => fill };
            face.gradientBottom = look switch
            {
                GameLevelButton.LevelLook.Completed => Rgba.Hex("#2E7D32"),
                GameLevelButton.LevelLook.Locked => Theme.Locked.Lerp(Rgba.Black, 0.18f),
                _ => bottom,
            };
            b.text.color = look == GameLevelButton.LevelLook.Open ? Theme.CardText : Rgba.White;
            b.text.fontSize = (look == GameLevelButton.LevelLook.Locked ? 44 : 76) * k;
            // A locked number has to fit between padlock and price. At k = 1 the padlock ends at
            // 18 + 62 = 80 and the text starts at 84; the price reaches 14 + 44 = 58 up from the
            // bottom and the text stops at 62. Moving or resizing either drawing means changing
            // these margins.
            b.text.rectTransform.Stretch(10 * k, (look == GameLevelButton.LevelLook.Locked ? 84 : 10) * k, 10 * k, (look == GameLevelButton.LevelLook.Locked ? 62 : 10) * k);
        };
        return b;
    }

    /// <summary>A padlock drawn from shapes: a shackle ring over a body with a keyhole.</summary>
    private static void Padlock(GameObject parent, float k)
    {
        var lockNode = Node(parent, "Padlock");
        lockNode.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 18 * k), V(56 * k, 62 * k));
        var shackle = Node(lockNode, "Shackle");
        var ring = Card(shackle, Rgba.Clear, 26 * k, 0);
        ring.outline = Rgba.White;
        ring.outlineWidth = 7 * k;
        ring.raycastTarget = false;
        shackle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(36 * k, 44 * k));
        var body = Node(lockNode, "Body");
        Card(body, Rgba.White, 12 * k, 0).raycastTarget = false;
        // Shackle and body are 44 + 38 = 82 high in a node of 62, so they overlap by 20. The body
        // is added later and covers the foot of the ring, which leaves an arch.
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, 0), V(56 * k, 38 * k));
        var hole = Node(body, "Keyhole");
        // Has the base colour of a locked tile, so it looks cut through the white body.
        Card(hole, Theme.Locked, 7 * k, 0).raycastTarget = false;
        hole.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(10 * k, 16 * k));
    }
}

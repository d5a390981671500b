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
    public static Func<GameObject, GameLevelButton>[] Templates() =>
        M.LevelTemplates.Select(t => (Func<GameObject, GameLevelButton>)(parent => Make(parent, t.Fill, t.Bottom))).ToArray();

    /// <summary>A grid of level buttons that scrolls, filling <paramref name="parent"/>.</summary>
    public static GameObject Grid(GameObject parent)
    {
        var shape = new GridLayoutGroup { cellSize = V(M.LevelCell, M.LevelCell), columns = M.LevelColumns, rowSpacing = M.LevelGap };
        var (_, content) = Chrome.ScrollList(parent, "LevelList", new Padding(0, 20, 0, 40), M.LevelGap, shape);
        return content;
    }

    private static GameLevelButton Make(GameObject parent, Rgba fill, Rgba bottom)
    {
        var o = Node(parent, "Level");
        o.Rect.sizeDelta = V(M.LevelCell, M.LevelCell);
        // The face is a child, so a completed level keeps its colour where the button would dim its own picture.
        o.AddComponent<Image>().color = Rgba.Clear;
        var faceNode = Node(o, "Face");
        faceNode.Rect.Stretch();
        var face = Card(faceNode, fill, 44, 10);
        face.gradientBottom = bottom;
        face.raycastTarget = false;
        var b = o.AddComponent<GameLevelButton>();
        b.button = o.AddComponent<Button>();
        b.text = Label(o, "Number", "", 76, Theme.CardText, bold: true);
        b.text.rectTransform.Stretch(10, 10, 10, 10);

        var completed = Node(o, "Completed", active: false);
        completed.Rect.Stretch();
        var tick = Node(completed, "Tick");
        Card(tick, Rgba.White, 28, 0).raycastTarget = false;
        tick.Rect.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), V(-26, 26), V(56, 56));
        Label(tick, "Glyph", "✓", 38, Theme.Success, bold: true).rectTransform.Stretch();

        var locked = Node(o, "Locked", active: false);
        locked.Rect.Stretch();
        Padlock(locked);
        var price = Node(locked, "Price");
        Card(price, Theme.Bar, 22, 0).raycastTarget = false;
        price.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -14), V(104, 44));
        var coin = Node(price, "Coin");
        Card(coin, Theme.Accent, 14, 0).raycastTarget = false;
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(12, 0), V(28, 28));
        Label(price, "Cost", CategoryLevelSelectionPanel.UnlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Small, Rgba.White, bold: true)
            .rectTransform.Stretch(44, 0, 10, 0);

        var unlocked = Node(o, "Unlocked", active: false);
        unlocked.Rect.Stretch();
        var video = Node(o, "VideoAd", active: false);
        video.Rect.Stretch();

        b.completedObj = completed;
        b.lockedObj = locked;
        b.unlockedObj = unlocked;
        b.videoAdObj = video;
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
            b.text.fontSize = look == GameLevelButton.LevelLook.Locked ? 44 : 76;
            b.text.rectTransform.Stretch(10, look == GameLevelButton.LevelLook.Locked ? 84 : 10, 10, look == GameLevelButton.LevelLook.Locked ? 62 : 10);
        };
        return b;
    }

    /// <summary>A padlock drawn from shapes: a shackle ring over a body with a keyhole.</summary>
    private static void Padlock(GameObject parent)
    {
        var lockNode = Node(parent, "Padlock");
        lockNode.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 18), V(56, 62));
        var shackle = Node(lockNode, "Shackle");
        var ring = Card(shackle, Rgba.Clear, 26, 0);
        ring.outline = Rgba.White;
        ring.outlineWidth = 7;
        ring.raycastTarget = false;
        shackle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(36, 44));
        var body = Node(lockNode, "Body");
        Card(body, Rgba.White, 12, 0).raycastTarget = false;
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, 0), V(56, 38));
        var hole = Node(body, "Keyhole");
        Card(hole, Theme.Locked, 7, 0).raycastTarget = false;
        hole.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(10, 16));
    }
}

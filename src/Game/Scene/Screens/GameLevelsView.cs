/*
 * Builds the level selection screen of one game: a progress card on top and the grid of level
 * buttons below it. The screen is not filled here; it receives the title text, the grid's parent,
 * the button templates and two delegates, showProgress and showPicture, to call when it has
 * something to show. ProgressCard and ProgressBar are public building blocks that keep their state
 * in closures, so the returned delegates are the way to update them.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>A game's levels: the title "Game n", how many are done, and a grid of level buttons.</summary>
public static class GameLevelsView
{
    public static GameLevelSelectionScreen Build(GameObject screens)
    {
        var screen = Chrome.Screen<GameLevelSelectionScreen>(screens, ScreenID.GameLevelSelectionScreen);
        var frame = Chrome.MenuFrame(screen, null, "levels.subtitle");
        screen.gameText = frame.Title;
        GameObject picture;
        (screen.showProgress, picture) = ProgressCard(frame.Body, "levels.progress");
        // The game's number is read at each call, not at build time, so the picture follows
        // whichever game is selected by then.
        screen.showPicture = () =>
        {
            var number = GameplayManager.Instance.gameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CategoryArt.Fill(picture, new Sprite("game-number", Theme.Accent, Radius: 999, Mark: number), PictureSize);
        };
        var grid = Node(frame.Body, "Levels");
        // The grid begins 170 + 30 = 200 below the top of the body, so it moves along with
        // ProgressHeight.
        grid.Rect.Stretch(0, ProgressHeight + 30, 0, 0);
        (screen.parentTrans, screen.shapeGrid) = LevelButtons.Grid(grid);
        screen.levelTemplates = LevelButtons.Templates();
        screen.largeLevelTemplates = LevelButtons.Templates(M.LevelCellLarge);
        return screen;
    }

    public const float ProgressHeight = 170;
    public const float PictureSize = 120;

    /// <summary>A glass card with the page's picture, "n of m levels done" and a bar; returns what fills it and the picture's place.</summary>
    public static (Action<int, int> Show, GameObject Picture) ProgressCard(GameObject body, string key)
    {
        var card = Node(body, "ProgressCard");
        Card(card, Theme.Glass, M.CardRadius, 0).outline = Theme.GlassLine;
        card.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(M.ContentWidth, ProgressHeight));
        var picture = Node(card, "Picture");
        picture.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(25, 0), V(PictureSize, PictureSize));
        const float left = 25 + PictureSize + 30;
        // These two locals are shared by the label's functions and the returned delegate. They
        // stay at 0 until the first Show.
        int done = 0, total = 0;
        var text = LocalLabel(card, "Text", key, Theme.Body, Rgba.White, bold: true, TextAnchor.MiddleLeft, args: () => [done, total], count: () => total);
        text.rectTransform.TopBand(30, 56, left, 40);
        var bar = ProgressBar(card, "Bar", Theme.BarLine, Theme.Accent);
        bar.Track.Rect.TopBand(104, 30, left, 40);
        return ((d, t) =>
        {
            // Both values must be stored before Refresh, which makes the label read them again.
            done = d;
            total = t;
            text.GetComponent<Localization.LocalizedText>()!.Refresh();
            // With no levels the bar is empty, which avoids 0 / 0 giving NaN. The cast keeps the
            // fraction: 3 of 12 gives 0.25, where whole-number division would give 0.
            bar.Set(t == 0 ? 0 : (float)d / t);
        }, picture);
    }

    /// <summary>A rounded track with a fill from the left; <c>Set</c> takes the filled fraction.</summary>
    public static (GameObject Track, Action<float> Set) ProgressBar(GameObject parent, string name, Rgba track, Rgba fill)
    {
        var o = Node(parent, name);
        Card(o, track, 11, 0).raycastTarget = false;
        var f = Node(o, "Fill");
        var fillImage = Card(f, fill, 11, 0);
        fillImage.raycastTarget = false;
        f.Rect.anchorMin = Vector2.Zero;
        return (o, fraction =>
        {
            // The fraction becomes the fill's right anchor, so the bar follows the track's width
            // without measuring it. A value of 0.25 ends at a quarter of the track, 1.3 is held to
            // 1, and 0 or less hides the fill. Zeroing the offsets puts its edges exactly on the
            // anchors.
            float x = Math.Clamp(fraction, 0, 1);
            f.SetActive(x > 0);
            f.Rect.anchorMax = new Vector2(x, 1);
            f.Rect.offsetMin = f.Rect.offsetMax = Vector2.Zero;
        }
        );
    }
}

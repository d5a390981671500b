/*
 * Builds the game selection screen: a backdrop, a card with the player's skill and league, and a
 * scrolling list. The list is left empty; the screen gets its content node and one factory per
 * entry in M.GameTemplates, and calling a factory creates a GameButton under the given parent.
 * Each button carries a showState delegate that switches its look between current, done and
 * locked, using Lock for the padlock.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The game list: a card with the player's skill and league over a scrolling list of game buttons.</summary>
public static class GameSelectView
{
    public static GameSelectionPanel Build(GameObject screens)
    {
        var screen = Chrome.Screen<GameSelectionPanel>(screens, ScreenID.GameSelectScreen);
        // This image must be added before MenuFrame, whose Backdrop step adds its own gradient
        // only when the screen has no Image. That same step sets raycastTarget to true, so the
        // finished screen does take the pointer.
        var bg = screen.gameObject.AddComponent<Image>();
        bg.raycastTarget = false;
        screen.bgSprites = M.GameBackdrops.Select((b, i) => new Sprite($"games-backdrop-{i}", b.Top, b.Bottom)).ToArray();
        // The first backdrop is shown until the screen picks another, so M.GameBackdrops needs at
        // least one entry.
        bg.sprite = screen.bgSprites[0];
        var frame = Chrome.MenuFrame(screen, "games.title", "games.subtitle");

        var player = Node(frame.Body, "PlayerCard");
        Card(player, Theme.Glass, M.CardRadius, 0).outline = Theme.GlassLine;
        player.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(M.ContentWidth, 130));
        (screen.skillText, _) = Figure(player, "Skill", "games.skill_caption", 0);
        (screen.leagueText, _) = Figure(player, "League", "games.league_caption", 1);

        var listArea = Node(frame.Body, "Games");
        // The list starts at 150, leaving 20 under the player card's 130.
        listArea.Rect.Stretch(0, 150, 0, 0);
        var (_, content) = Chrome.ScrollList(listArea, "GameList", new Padding(M.Margin, 10, M.Margin, 40), M.GameListSpacing);
        screen.parentTrans = content;
        // Nothing is created yet: each factory keeps its own template's name and disc colour and
        // builds a button when called. The array has the order of M.GameTemplates.
        screen.gameTemplates = M.GameTemplates.Select(t => (Func<GameObject, GameButton>)(parent => MakeButton(parent, t.Name, t.Disc))).ToArray();
        return screen;
    }

    /// <summary>One half of the player card: a small caption over a value.</summary>
    private static (Text Value, Text Caption) Figure(GameObject card, string name, string captionKey, int column)
    {
        var half = Node(card, name);
        // Anchors split the card by share, not by units: column 0 covers 0 to 0.5 of its width and
        // column 1 covers 0.5 to 1. The offsets then inset each half by 40 on the left and 20 on
        // the right.
        half.Rect.anchorMin = new Vector2(column * 0.5f, 0);
        half.Rect.anchorMax = new Vector2(column * 0.5f + 0.5f, 1);
        half.Rect.offsetMin = V(40, 0);
        half.Rect.offsetMax = V(-20, 0);
        var caption = LocalLabel(half, "Caption", captionKey, Theme.Small, Theme.Muted, bold: true, TextAnchor.LowerLeft);
        caption.rectTransform.TopBand(8, 48);
        var value = Label(half, "Value", "", Theme.Body, Rgba.White, bold: true, TextAnchor.UpperLeft);
        value.rectTransform.TopBand(58, 56);
        return (value, caption);
    }

    /// <summary>
    /// Builds one list button, with the looks GameButton chooses from and the showState delegate
    /// that repaints its badge, label and face. The normal face depends on the template, while the
    /// current one is the same for all templates.
    /// </summary>
    private static GameButton MakeButton(GameObject parent, string template, Rgba disc)
    {
        var o = Node(parent, "Game");
        // The pivot is at the top centre, so a change between the normal and current heights
        // extends the button downwards.
        o.Rect.pivot = new Vector2(0.5f, 0);
        o.Rect.sizeDelta = V(0, M.GameButtonHeight);
        var face = o.AddComponent<Image>();
        face.shadow = 10;
        var b = o.AddComponent<GameButton>();
        b.button = o.AddComponent<Button>();
        // A game not reached yet keeps an opaque card (a faded one left its title at 2:1), greyed instead.
        b.button.disabledAlpha = 1;
        b.normalSprite = M.GameNormal(template);
        b.currentSprite = M.GameCurrent;
        b.normalColor = Theme.CardText;
        b.disabledColor = Theme.CardSubtext;
        b.highlightedColor = Rgba.Hex("#3E2500");
        b.normalHeight = M.GameButtonHeight;
        b.currentHeight = M.GameButtonCurrentHeight;

        var badge = Node(o, "Badge");
        var badgeImage = Card(badge, disc, 48, 0);
        badgeImage.raycastTarget = false;
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(30, 0), V(96, 96));
        var glyph = Label(badge, "Glyph", "", 46, Rgba.White, bold: true);
        glyph.rectTransform.Stretch();

        b.gameText = Label(o, "Title", "", Theme.Heading, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        b.gameText.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(156, 0), V(440, 72));

        var state = Node(o, "State");
        var stateImage = Card(state, Theme.Track, 30, 0);
        stateImage.raycastTarget = false;
        state.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-30, 0), V(290, 60));
        var stateText = LocalLabel(state, "Label", "games.state.open", Theme.Small, Theme.CardSubtext, bold: true);
        stateText.rectTransform.Stretch(16, 0, 16, 0);
        // The localized part is kept so that showState can swap its key; this relies on LocalLabel
        // having attached one.
        var stateKey = stateText.GetComponent<Localization.LocalizedText>()!;

        // Current is tested first and wins whatever reached says. Otherwise reached true means
        // done, and false means locked, where the glyph is blank and the padlock takes its place.
        // Every part is set on each call, so a button can move between states in any order.
        b.showState = (current, reached) =>
        {
            glyph.text = current ? "▶" : reached ? "✓" : "";
            badgeImage.color = current ? Theme.CardText : reached ? disc : Theme.Locked;
            Lock(badge, !current && !reached);
            // The key has to change before Refresh, which rewrites the label from it.
            stateKey.key = current ? "games.state.current" : reached ? "games.state.done" : "games.state.locked";
            stateKey.Refresh();
            stateImage.color = current ? Theme.CardText : Theme.Track;
            face.color = current || reached ? Rgba.White : Theme.Track;
            stateText.color = current ? Theme.Accent : Theme.CardSubtext;
        };
        return b;
    }

    /// <summary>A small padlock in the badge of a game not yet reached.</summary>
    private static void Lock(GameObject badge, bool show)
    {
        // The padlock is built the first time it is needed and afterwards only shown or hidden, so
        // repeated calls do not stack copies. This depends on the name matching the node created
        // below, and on Find returning a hidden child too.
        var existing = badge.Find("Padlock");
        if (!show)
        {
            existing?.SetActive(false);
            return;
        }
        if (existing is not null)
        {
            existing.SetActive(true);
            return;
        }
        var padlock = Node(badge, "Padlock");
        padlock.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 2), V(44, 50));
        var shackle = Node(padlock, "Shackle");
        // The shackle is a clear shape with a white outline. It is 34 high from the top and the
        // body 30 from the bottom of a 50 high node, so they overlap by 14 and read as one
        // padlock.
        var ring = Card(shackle, Rgba.Clear, 14, 0);
        ring.outline = Rgba.White;
        ring.outlineWidth = 6;
        ring.raycastTarget = false;
        shackle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(28, 34));
        var body = Node(padlock, "Body");
        Card(body, Rgba.White, 7, 0).raycastTarget = false;
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, 0), V(44, 30));
    }
}

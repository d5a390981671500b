using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>What the menu screens share: the top bar, the footer, a header with back and title, and the body between.</summary>
public static class Chrome
{
    /// <summary>The parts of a menu screen that its builder fills in.</summary>
    public sealed record Frame(GameObject Root, GameObject Body, Text Title, Text Subtitle);

    public static T Screen<T>(GameObject screens, ScreenID id, bool active = false) where T : UIScreen, new()
    {
        var o = new GameObject(id.ToString(), screens, active);
        var screen = o.AddComponent<T>();
        screen.screenId = id;
        return screen;
    }

    /// <summary>
    /// A full screen paints its own opaque backdrop and takes the pointer over its whole area, so a
    /// screen left beneath never shows through nor answers a click.
    /// </summary>
    public static void Backdrop(GameObject screen)
    {
        var bg = screen.GetComponent<Image>();
        if (bg is null)
        {
            bg = screen.AddComponent<Image>();
            bg.color = Theme.BackdropTop;
            bg.gradientBottom = Theme.BackdropBottom;
        }
        bg.raycastTarget = true;
    }

    /// <summary>A screen with top bar and footer; the title shows a table text, or is left for the screen to write.</summary>
    public static Frame MenuFrame(UIScreen screen, string? titleKey, string? subtitleKey, bool withBack = true)
    {
        var o = screen.gameObject;
        Backdrop(o);
        TopBar(o);
        var header = Node(o, "Header");
        header.Rect.TopBand(Theme.TopBarHeight, M.HeaderHeight);
        float left = M.Margin;
        if (withBack)
        {
            var back = IconButton(header, "BackButton", "←", Theme.BarLine, screen.OnBackPress, M.BackButton);
            back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(M.Margin - 16, 0), V(M.BackButton, M.BackButton));
            left = M.Margin + M.BackButton + 14;
        }
        var title = titleKey is null
            ? Label(header, "Title", "", Theme.Title - 6, Rgba.White, bold: true, TextAnchor.LowerLeft)
            : LocalLabel(header, "Title", titleKey, Theme.Title - 6, Rgba.White, bold: true, TextAnchor.LowerLeft);
        title.rectTransform.TopBand(14, 82, left, M.Margin);
        var subtitle = subtitleKey is null
            ? Label(header, "Subtitle", "", Theme.Small, Theme.Muted, align: TextAnchor.UpperLeft)
            : LocalLabel(header, "Subtitle", subtitleKey, Theme.Small, Theme.Muted, align: TextAnchor.UpperLeft);
        subtitle.rectTransform.TopBand(98, 44, left, M.Margin);
        var body = Node(o, "Body");
        body.Rect.Stretch(0, Theme.TopBarHeight + M.HeaderHeight, 0, Theme.FooterHeight);
        Footer(o);
        return new Frame(o, body, title, subtitle);
    }

    /// <summary>A scrolling vertical list filling its parent; returns the scroll view and the content the items go under.</summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(GameObject parent, string name, Padding padding, float spacing, LayoutGroup? grid = null)
    {
        var list = Node(parent, name);
        list.Rect.Stretch();
        list.AddComponent<Image>().color = Rgba.Clear;
        var scroll = list.AddComponent<ScrollRect>();
        var viewport = Node(list, "Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = Node(viewport, "Content");
        content.Rect.TopBand(0, 0);
        LayoutGroup layout = grid is GridLayoutGroup g ? Copy(content, g) : content.AddComponent<VerticalLayoutGroup>();
        layout.padding = padding;
        layout.spacing = spacing;
        layout.fitContentHeight = true;
        scroll.viewport = viewport;
        scroll.content = content;
        return (scroll, content);
    }

    private static GridLayoutGroup Copy(GameObject content, GridLayoutGroup shape)
    {
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = shape.cellSize;
        grid.columns = shape.columns;
        grid.rowSpacing = shape.rowSpacing;
        return grid;
    }

    public static void TopBar(GameObject screen)
    {
        var bar = Node(screen, "TopBar");
        bar.Rect.TopBand(0, Theme.TopBarHeight);
        var bg = bar.AddComponent<Image>();
        bg.color = Theme.Bar;
        var topBar = bar.AddComponent<TopBar>();
        var settings = IconButton(bar, "SettingsButton", "⚙", Theme.BarLine, topBar.OnSettingsButtonClicked, 92);
        settings.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(30, 0), V(92, 92));
        topBar.coinText = CoinPill(bar, topBar.OnStoreButtonClicked);
    }

    public static void Footer(GameObject screen)
    {
        var bar = Node(screen, "Footer");
        bar.Rect.BottomBand(0, Theme.FooterHeight);
        var bg = bar.AddComponent<Image>();
        bg.color = Theme.Bar;
        var footer = bar.AddComponent<MainFooter>();
        (string Name, string Glyph, string Key, Action Press)[] items =
        [
            ("HomeButton", "⌂", "footer.home", footer.OnHomeButtonClicked),
            ("GamesButton", "▶", "footer.games", footer.OnGameButtonClicked),
            ("CategoriesButton", "☰", "footer.categories", footer.OnCategoryButtonClicked),
            ("AchievementsButton", "★", "footer.stats", footer.OnAchievementButtonClicked),
            ("StoreButton", "●", "footer.store", footer.OnStoreButtonClicked),
        ];
        float width = UiSystem.ReferenceWidth / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Node(bar, items[i].Name);
            var hit = item.AddComponent<Image>();
            hit.color = Rgba.Clear;
            item.AddComponent<Button>().onClick.AddPersistentListener(items[i].Press);
            item.Rect.Place(Vector2.Zero, Vector2.Zero, V(i * width, 0), V(width, Theme.FooterHeight));
            var glyph = Label(item, "Icon", items[i].Glyph, 56, Theme.Accent, bold: true);
            glyph.rectTransform.TopBand(22, 70);
            var caption = LocalLabel(item, "Label", items[i].Key, Theme.Small - 4, Theme.Muted);
            caption.rectTransform.TopBand(100, 44, 6, 6);
        }
    }

    /// <summary>A modal layer over the screen: a dimmed backdrop that takes the pointer, and a white card in the middle.</summary>
    public static (GameObject Layer, GameObject Card) Dialogue(GameObject parent, string name, float width, float height)
    {
        var layer = Fill(parent, name, Theme.Dim, active: false);
        layer.Rect.Stretch();
        var card = Node(layer, "Card");
        Card(card, Theme.Card, M.CardRadius + 4, 14);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(width, height));
        return (layer, card);
    }
}

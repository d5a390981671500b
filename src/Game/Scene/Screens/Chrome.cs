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
        var (title, subtitle) = Header(header, withBack ? header : null, 0, screen.OnBackPress, titleKey, subtitleKey);
        var body = Node(o, "Body");
        body.Rect.Stretch(0, Theme.TopBarHeight + M.HeaderHeight, 0, Theme.FooterHeight);
        // The screen's own content comes before its bars when the focus first lands.
        body.AddComponent<DefaultFocus>().weak = true;
        Footer(o);
        return new Frame(o, body, title, subtitle);
    }

    /// <summary>
    /// The header every full screen shares: back at the left, the title beside it (left-aligned),
    /// the subtitle under it. The back button goes under <paramref name="backParent"/> (none without
    /// one), <paramref name="backTop"/> below its top, level with the header.
    /// </summary>
    public static (Text Title, Text Subtitle) Header(GameObject parent, GameObject? backParent, float backTop, Action onBack, string? titleKey, string? subtitleKey)
    {
        float left = M.Margin;
        if (backParent is not null)
        {
            var back = IconButton(backParent, "BackButton", "←", Theme.BarLine, onBack, M.BackButton);
            back.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(M.Margin - 16, backTop + (M.HeaderHeight - M.BackButton) / 2), V(M.BackButton, M.BackButton));
            left = M.Margin + M.BackButton + 14;
        }
        var title = titleKey is null
            ? Label(parent, "Title", "", Theme.Title - 6, Rgba.White, bold: true, TextAnchor.LowerLeft)
            : LocalLabel(parent, "Title", titleKey, Theme.Title - 6, Rgba.White, bold: true, TextAnchor.LowerLeft);
        title.rectTransform.TopBand(14, 82, left, M.Margin);
        var subtitle = subtitleKey is null
            ? Label(parent, "Subtitle", "", Theme.Small, Theme.Muted, align: TextAnchor.UpperLeft)
            : LocalLabel(parent, "Subtitle", subtitleKey, Theme.Small, Theme.Muted, align: TextAnchor.UpperLeft);
        subtitle.rectTransform.TopBand(98, 44, left, M.Margin);
        return (title, subtitle);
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
        var settings = Keys(IconButton(bar, "SettingsButton", IconKind.Gear, Theme.BarLine, topBar.OnSettingsButtonClicked, 92), null, KeyCode.PadStart);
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
        (string Name, string Glyph, IconKind? Drawn, string Key, Action Press, ScreenID[] Tab)[] items =
        [
            ("HomeButton", "⌂", null, "footer.home", footer.OnHomeButtonClicked, [ScreenID.HomeScreen]),
            ("GamesButton", "▶", null, "footer.games", footer.OnGameButtonClicked, [ScreenID.GameSelectScreen, ScreenID.GameLevelSelectionScreen]),
            ("CategoriesButton", "☰", null, "footer.categories", footer.OnCategoryButtonClicked, [ScreenID.CategorySelectionScreen, ScreenID.CategoryLevelSelectionScreen]),
            ("AchievementsButton", "", IconKind.Star, "footer.stats", footer.OnAchievementButtonClicked, [ScreenID.AchievementScreen]),
            ("StoreButton", "", IconKind.Coin, "footer.store", footer.OnStoreButtonClicked, [ScreenID.StoreScreen]),
        ];
        // The tab of the screen that carries this footer is marked: raised, in the accent, its caption bold.
        var own = screen.GetComponentInParent<UIScreen>()?.screenId;
        float width = UiSystem.ReferenceWidth / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            bool current = own is { } id && items[i].Tab.Contains(id);
            var item = Node(bar, items[i].Name);
            var hit = item.AddComponent<Image>();
            hit.color = Rgba.Clear;
            item.AddComponent<Button>().onClick.AddPersistentListener(items[i].Press);
            item.Rect.Place(Vector2.Zero, Vector2.Zero, V(i * width, 0), V(width, Theme.FooterHeight));
            if (current)
            {
                // The tab's own face is raised; an accent bar sits on its top edge, clear of the caption.
                hit.color = Theme.BarLine;
                hit.cornerRadius = 30;
                var mark = Node(item, "Current");
                Card(mark, Theme.Accent, 4, 0).raycastTarget = false;
                mark.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 0), V(64, 8));
            }
            var tint = current ? Theme.Accent : Theme.Muted;
            if (items[i].Drawn is { } kind)
            {
                var icon = DrawnIcon(item, "Icon", kind, tint, current ? Theme.AccentDark : Theme.Bar);
                icon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 28), V(58, 58));
            }
            else
            {
                Label(item, "Icon", items[i].Glyph, 56, tint, bold: true).rectTransform.TopBand(22, 70);
            }
            var caption = LocalLabel(item, "Label", items[i].Key, Theme.Small, current ? Rgba.White : Theme.Muted, bold: current);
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

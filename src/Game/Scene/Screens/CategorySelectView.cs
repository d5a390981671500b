using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The subcategories: one card each, with the category's picture, the category and the subcategory's own name.</summary>
public static class CategorySelectView
{
    public static CategorySelectionPanel Build(GameObject screens)
    {
        var screen = Chrome.Screen<CategorySelectionPanel>(screens, ScreenID.CategorySelectionScreen);
        var frame = Chrome.MenuFrame(screen, "cats.title", "cats.subtitle");
        var (_, content) = Chrome.ScrollList(frame.Body, "CategoryList", new Padding(M.Margin, 0, M.Margin, 40), 20);
        screen.catTrans = content;
        screen.catButtonTemplate = MakeButton;
        return screen;
    }

    private static ItemCategoryButton MakeButton(GameObject parent)
    {
        var root = Node(parent, "Subcategory");
        root.Rect.sizeDelta = V(0, M.CategoryButtonHeight);
        root.AddComponent<Image>().color = Rgba.Clear;
        root.AddComponent<Button>();
        var item = root.AddComponent<ItemCategoryButton>();
        var o = Node(root, "Card");
        o.Rect.Stretch();
        Card(o, Theme.Card, M.CardRadius, 10).gradientBottom = Rgba.Hex("#EEF0FA");
        o.GetComponent<Image>()!.raycastTarget = false;

        // The group's heading: the category's name on the backdrop, above the group's first card.
        var heading = Node(root, "Heading", active: false);
        heading.Rect.TopBand(0, M.CategoryHeading);
        var headingText = Label(heading, "Text", "", Theme.Heading - 8, Rgba.White, bold: true, TextAnchor.MiddleLeft);
        headingText.rectTransform.Stretch(8, 10, 0, 0);
        var headingLocal = Localize(headingText, "");
        var line = Node(heading, "Line");
        Card(line, Theme.Accent, 3, 0).raycastTarget = false;
        line.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), V(8, -2), V(90, 6));
        item.showHeading = first =>
        {
            heading.SetActive(first);
            root.Rect.sizeDelta = V(0, M.CategoryButtonHeight + (first ? M.CategoryHeading : 0));
            o.Rect.Stretch(0, first ? M.CategoryHeading : 0, 0, 0);
        };

        const float textLeft = 34 + M.CategoryBadge + 30;
        var caption = Label(o, "Category", "", Theme.Small, Theme.CardCaption, bold: true, TextAnchor.LowerLeft);
        caption.rectTransform.TopBand(22, 44, textLeft, 100);
        var badge = Node(o, "Picture");
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(34, 0), V(M.CategoryBadge, M.CategoryBadge));
        item.catImage = badge;
        item.showPicture = picture =>
        {
            CategoryArt.Fill(badge, picture, M.CategoryBadge);
            caption.color = picture?.Fill.Lerp(Theme.CardText, 0.25f) ?? Theme.CardCaption;
        };

        var localized = Localize(caption, "");
        item.showCategory = cat =>
        {
            // A category the tables know is shown in the player's language; any other as the bank writes it.
            localized.key = Strings.CategoryKey(cat) is { } key && Strings.Table(Strings.English).ContainsKey(key) ? key : "";
            if (localized.key.Length == 0) caption.text = cat;
            localized.Refresh();
            headingLocal.key = localized.key;
            if (headingLocal.key.Length == 0) headingText.text = cat;
            headingLocal.Refresh();
        };

        item.catText = Label(o, "Name", "", Theme.Body + 6, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        item.catText.minFontSize = Theme.Squeezed;
        item.catText.rectTransform.TopBand(70, 76, textLeft, 100);

        var go = Node(o, "Go");
        Card(go, Theme.Secondary, 32, 0).raycastTarget = false;
        go.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-30, 0), V(64, 64));
        Label(go, "Glyph", "→", 36, Rgba.White, bold: true).rectTransform.Stretch();
        return item;
    }
}

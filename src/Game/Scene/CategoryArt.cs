using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Utils;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene;

/// <summary>
/// One picture per quiz category, drawn by our code: a coloured disc with a glyph of the system
/// font, or simple shapes where no glyph fits (a book, a film reel, a television).
/// </summary>
public static class CategoryArt
{
    private static readonly (ECategory Category, string Colour, string? Glyph)[] Pictures =
    [
        (ECategory.Art, "#AB47BC", "✎"),
        (ECategory.Books, "#26A69A", null),
        (ECategory.BusinessTechnology, "#546E7A", "⌨"),
        (ECategory.Decades, "#FF7043", null),
        (ECategory.Entertainment, "#EC407A", null),
        (ECategory.Film, "#5C6BC0", null),
        (ECategory.FoodDrink, "#8D6E63", "☕"),
        (ECategory.GeneralKnowledge, "#29B6F6", "?"),
        (ECategory.Geography, "#43A047", "✈"),
        (ECategory.History, "#A1887F", "⚔"),
        (ECategory.Lifestyle, "#F06292", "❤"),
        (ECategory.Music, "#7E57C2", "♫"),
        (ECategory.Politics, "#78909C", "⚖"),
        (ECategory.ScienceNature, "#00ACC1", "⚛"),
        (ECategory.TV, "#FFA726", null),
    ];

    /// <summary>The settings' picture table: one entry per category name the bank stores.</summary>
    public static List<Category> Categories() =>
        Pictures.Select(p => new Category(CategoryNames.NameOf(p.Category),
            new Sprite("category-" + p.Category, Rgba.Hex(p.Colour), Radius: 999, Mark: p.Glyph))).ToList();

    /// <summary>Draws a category picture as a disc of the given diameter under <paramref name="parent"/>.</summary>
    public static GameObject Badge(GameObject parent, string name, Sprite? picture, float diameter)
    {
        var o = Node(parent, name);
        o.Rect.sizeDelta = new Vector2(diameter, diameter);
        Fill(o, picture, diameter);
        return o;
    }

    /// <summary>Replaces the badge's drawing with another picture (the same badge shows each level's category).</summary>
    public static void Fill(GameObject badge, Sprite? picture, float diameter)
    {
        foreach (var child in badge.Children.ToArray()) Objects.Destroy(child);
        var disc = Card(badge, picture?.Fill ?? Theme.BarLine, diameter / 2, 0);
        disc.outline = new Rgba(255, 255, 255, 150);
        disc.outlineWidth = diameter / 24;
        disc.raycastTarget = false;
        if (picture is null) return;
        if (picture.Mark is { } glyph)
        {
            Label(badge, "Glyph", glyph, diameter * 0.52f, Rgba.White, bold: true).rectTransform.Stretch();
            return;
        }
        float u = diameter / 10;
        switch (picture.name)
        {
            case "category-Books":
                Shape(badge, "LeftPage", V(-1.7f * u, 0), V(3.2f * u, 4.6f * u), u * 0.5f, Rgba.White);
                Shape(badge, "RightPage", V(1.7f * u, 0), V(3.2f * u, 4.6f * u), u * 0.5f, Rgba.White);
                Shape(badge, "Spine", V(0, 0.2f * u), V(0.5f * u, 4.8f * u), 0, picture.Fill.Lerp(Rgba.Black, 0.35f));
                break;
            case "category-Film":
                Shape(badge, "Reel", V(0, 0), V(6 * u, 6 * u), 3 * u, Rgba.White);
                foreach (var (x, y) in new[] { (0f, -1.6f), (1.6f, 0f), (0f, 1.6f), (-1.6f, 0f) })
                    Shape(badge, "Hole", V(x * u, y * u), V(1.5f * u, 1.5f * u), 0.75f * u, picture.Fill);
                Shape(badge, "Hub", V(0, 0), V(0.8f * u, 0.8f * u), 0.4f * u, picture.Fill.Lerp(Rgba.Black, 0.35f));
                break;
            case "category-Decades":
                Drawn(badge, "Hourglass", Game.UI.IconKind.Hourglass, diameter * 0.52f, picture.Fill);
                break;
            case "category-Entertainment":
                Drawn(badge, "Star", Game.UI.IconKind.Star, diameter * 0.56f, picture.Fill);
                break;
            case "category-TV":
                Shape(badge, "AntennaLeft", V(-0.9f * u, -2.6f * u), V(0.4f * u, 1.8f * u), 0.2f * u, Rgba.White);
                Shape(badge, "AntennaRight", V(0.9f * u, -2.6f * u), V(0.4f * u, 1.8f * u), 0.2f * u, Rgba.White);
                Shape(badge, "Set", V(0, 0.5f * u), V(6 * u, 4.2f * u), 0.8f * u, Rgba.White);
                Shape(badge, "Screen", V(-0.4f * u, 0.5f * u), V(4 * u, 3 * u), 0.5f * u, picture.Fill);
                Shape(badge, "Knob", V(2.25f * u, 0.5f * u), V(0.7f * u, 0.7f * u), 0.35f * u, picture.Fill);
                break;
        }
    }

    private static void Drawn(GameObject parent, string name, Game.UI.IconKind kind, float size, Rgba detail) =>
        DrawnIcon(parent, name, kind, Rgba.White, detail).rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(size, size));

    private static void Shape(GameObject parent, string name, Vector2 centre, Vector2 size, float radius, Rgba colour)
    {
        var o = Node(parent, name);
        var img = Card(o, colour, radius, 0);
        img.raycastTarget = false;
        o.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
    }
}

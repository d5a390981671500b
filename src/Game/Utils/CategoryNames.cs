namespace Brainrow.Game.Utils;

/// <summary>The fifteen quiz categories.</summary>
public enum ECategory
{
    Art = 0,
    Books = 1,
    BusinessTechnology = 2,
    Decades = 3,
    Entertainment = 4,
    Film = 5,
    FoodDrink = 6,
    GeneralKnowledge = 7,
    Geography = 8,
    History = 9,
    Lifestyle = 10,
    Music = 11,
    Politics = 12,
    ScienceNature = 13,
    TV = 14,
}

/// <summary>
/// The category names as the question database stores them and the picture table looks them up.
/// Kept in one place so the bank builder rejects a name that would find no picture.
/// </summary>
public static class CategoryNames
{
    private static readonly string[] names =
    [
        "Art",
        "Books",
        "Business & Technology",
        "Decades",
        "Entertainment",
        "Film",
        "Food & Drink",
        "General Knowledge",
        "Geography",
        "History",
        "Lifestyle",
        "Music",
        "Politics",
        "Science & Nature",
        "TV",
    ];

    /// <summary>Every stored name, in the order of <see cref="ECategory"/>.</summary>
    public static IReadOnlyList<string> All => names;

    public static string NameOf(ECategory category) => names[(int)category];

    /// <summary>Exact, case-sensitive match: the picture lookup compares names ordinally.</summary>
    public static bool TryParse(string? name, out ECategory category)
    {
        int index = Array.IndexOf(names, name);
        category = (ECategory)Math.Max(index, 0);
        return index >= 0;
    }

    public static bool IsKnown(string? name) => TryParse(name, out _);
}

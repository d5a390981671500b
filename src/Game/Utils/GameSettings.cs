using Brainrow.Engine.Ui;

namespace Brainrow.Game.Utils;

/// <summary>The looks of an answer cell.</summary>
public enum BoxType
{
    Default = 0,
    Selected = 1,
    Answered = 2,
    Wrong = 3,
    Highlight = 4,
    Corrected = 5,
}

[Serializable]
public sealed class CellData
{
    public BoxType position;
    public Sprite? sprite;

    public CellData() { }

    public CellData(BoxType position, Sprite? sprite)
    {
        this.position = position;
        this.sprite = sprite;
    }
}

[Serializable]
public record struct Category(string cat, Sprite? sprite);

/// <summary>The settings asset: a picture per cell look and per category name, searched in list order.</summary>
public sealed class GameSettings
{
    public List<CellData> cellData = new();
    public List<Category> categories = new();

    public Sprite? GetCellSprite(BoxType type)
    {
        foreach (var entry in cellData)
        {
            if (entry.position == type) return entry.sprite;
        }
        return null;
    }

    /// <summary>Exact, case-sensitive name match; none when no entry has the name.</summary>
    public Sprite? GetCategorySprite(string? cat)
    {
        foreach (var entry in categories)
        {
            if (string.Equals(entry.cat, cat, StringComparison.Ordinal)) return entry.sprite;
        }
        return null;
    }
}

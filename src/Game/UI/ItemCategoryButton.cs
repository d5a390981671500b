using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>The parts of a subcategory button: its name and its category's picture.</summary>
public sealed class ItemCategoryButton : Behaviour
{
    public Text? catText;
    public GameObject? catImage;

    /// <summary>Set with the scene: draws a category picture (or none) into <see cref="catImage"/>.</summary>
    public Action<Sprite?>? showPicture;

    /// <summary>Set with the scene: shows the category the subcategory belongs to.</summary>
    public Action<string>? showCategory;

    /// <summary>Set with the scene: puts the category's heading above the first button of its group, or takes it away.</summary>
    public Action<bool>? showHeading;
}

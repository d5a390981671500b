using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Game.Localization;

namespace Brainrow.Game.UI;

/// <summary>One button per subcategory of the bank, with its category's picture and its own name.</summary>
public sealed class CategorySelectionPanel : UIScreen
{
    public GameObject? catTrans;
    public Func<GameObject, ItemCategoryButton>? catButtonTemplate;

    protected override void OnEnable()
    {
        var levels = GameplayManager.Instance;
        levels.FollowLanguage();
        levels.gameType = GameType.CategoryLevel;
        if (catTrans is null || catButtonTemplate is null) return;
        catTrans.DestroyAllChild();
        string? previous = null;
        foreach (var (sub, cat) in levels.subCategories)
        {
            Log.Info(cat);
            var item = catButtonTemplate(catTrans);
            var name = sub;
            item.showPicture?.Invoke(levels.settings?.GetCategorySprite(cat));
            item.showCategory?.Invoke(cat);
            // The subcategories come grouped by category; each group opens with the category's heading.
            item.showHeading?.Invoke(cat != previous);
            previous = cat;
            if (item.catText is not null) LocalizedText.Show(item.catText, () => Strings.Name("sub", name));
            item.gameObject.Name = sub;
            item.GetComponent<Button>()?.onClick.AddListener(() => OnCategoryButtonClick(name));
        }
    }

    public void OnCategoryButtonClick(string cat)
    {
        GameplayManager.Instance.category = cat;
        ScreenManager.Instance.Activate(ScreenID.CategoryLevelSelectionScreen);
        Hide();
    }

    public override void OnBackPress()
    {
        base.OnBackPress();
        ScreenManager.Instance.Activate(ScreenID.HomeScreen);
        Hide();
    }
}

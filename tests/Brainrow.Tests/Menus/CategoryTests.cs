using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class CategoryTests
{
    /// <summary>Opens the level screen of the first subcategory with three levels, from the home screen.</summary>
    private static string OpenSubcategory(MenuGame game)
    {
        var sub = Subcategory();
        game.Ui.Click("HomeScreen/CategoriesButton");
        game.Ui.Click($"\"{sub}\"");
        return sub;
    }

    private static bool DialogueShown => Screen<CategoryLevelSelectionPanel>(ScreenID.CategoryLevelSelectionScreen).unlockLevelDialogue!.activeSelf;

    private static GameLevelButton Level(int id) => LevelButtons(ScreenID.CategoryLevelSelectionScreen).Single(b => b.levelId == id);

    [Fact]
    public void Every_subcategory_has_a_button_with_its_category_picture_and_its_own_name_in_the_bank_order()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/CategoriesButton");
        Assert.Equal(GameType.CategoryLevel, GameplayManager.Instance.gameType);
        var items = Screen<CategorySelectionPanel>(ScreenID.CategorySelectionScreen).catTrans!.Children
            .Where(c => !c.IsDestroyed).Select(c => c.GetComponent<ItemCategoryButton>()!).ToList();
        var expected = GameplayManager.Instance.subCategories.ToList();
        Assert.Equal(expected.Select(e => e.Key), items.Select(i => i.catText!.text));
        for (int i = 0; i < items.Count; i++)
        {
            var picture = GameplayManager.Instance.settings!.GetCategorySprite(expected[i].Value);
            Assert.NotNull(picture);
            Assert.Equal(picture!.Fill, items[i].catImage!.GetComponent<Brainrow.Engine.Ui.Image>()!.color);
        }
        Assert.True(game.Game.Logged(expected[0].Value));
    }

    [Fact]
    public void The_subcategories_are_grouped_under_one_heading_per_category()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/CategoriesButton");
        var items = Screen<CategorySelectionPanel>(ScreenID.CategorySelectionScreen).catTrans!.Children.Where(c => !c.IsDestroyed).ToList();
        string TextAt(GameObject item, string path) => item.Find(path)!.GetComponent<Brainrow.Engine.Ui.Text>()!.text;
        var headed = items.Where(i => i.Find("Heading") is { activeSelf: true }).ToList();
        // One heading per category, above its first subcategory, naming it as its cards do.
        Assert.Equal(GameplayManager.Instance.subCategories.Values.Distinct().Count(), headed.Count);
        Assert.All(headed, i => Assert.Equal(TextAt(i, "Card/Category"), TextAt(i, "Heading/Text")));
        Assert.Equal("Painters", items[0].GetComponent<ItemCategoryButton>()!.catText!.text);
        Assert.True(items[0].Find("Heading")!.activeSelf && !items[1].Find("Heading")!.activeSelf);
    }

    [Fact]
    public void A_subcategory_of_a_few_levels_shows_them_in_three_columns_of_larger_tiles_under_its_picture()
    {
        using var game = MenuGame.Start();
        OpenSubcategory(game);
        var grid = game.Find(CategoryLevels).GetComponent<Brainrow.Engine.Ui.GridLayoutGroup>()!;
        Assert.Equal((3, Brainrow.Game.Scene.Theme.Menus.LevelCellLarge), (grid.columns, grid.cellSize.X));
        Assert.True(Level(1).gameObject.Find("Locked/Padlock")!.Rect.sizeDelta.X > 56);
        Assert.NotNull(game.Ui.Find("CategoryLevelSelectionScreen/Body/ProgressCard/Picture/Glyph"));
    }

    [Fact]
    public void A_new_player_entering_a_subcategory_gets_one_written_entry_and_every_level_locked()
    {
        using var game = MenuGame.Start();
        int before = game.RecordWrites;
        var sub = OpenSubcategory(game);
        Assert.Equal(sub, game.Ui.TextOf("CategoryLevelSelectionScreen/Header/Title"));
        Assert.Single(PlayerRecord.catLevelData, c => c.category == sub);
        Assert.Equal(before + 1, game.RecordWrites);
        Assert.All(LevelButtons(ScreenID.CategoryLevelSelectionScreen), b =>
            Assert.True(b.isVideoLock && b.lockedObj!.activeSelf && b.button!.interactable && !b.completedObj!.activeSelf));
        Assert.False(DialogueShown);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    public void The_coin_button_opens_a_locked_level_for_three_coins_and_does_nothing_without_them(int coins, bool opens)
    {
        using var game = MenuGame.Start();
        CoinManager.Instance.SetCoinValue(coins);
        var sub = OpenSubcategory(game);
        game.Ui.Click($"{CategoryLevels}/Level2");
        Assert.True(DialogueShown);
        Assert.Equal(2, Screen<CategoryLevelSelectionPanel>(ScreenID.CategoryLevelSelectionScreen).lockedLevelID);
        Assert.Equal(coins == 1 ? "You have 1 coin" : $"You have {coins} coins", game.Ui.TextOf($"{Unlock}/Card/Balance"));
        int writes = game.RecordWrites;
        game.Ui.Click($"{Unlock}/Card/CoinButton");

        Assert.Equal(opens ? coins - 3 : coins, CoinManager.Instance.GetCoinValue());
        Assert.Equal(!opens, DialogueShown);
        Assert.Equal(!opens, Level(2).isVideoLock);
        Assert.Equal(opens, PlayerRecord.GetCategoryData(sub, out _).unlockedLevels.Contains(2));
        Assert.True(opens ? game.RecordWrites > writes : game.RecordWrites == writes);
        Assert.True(Level(1).isVideoLock && Level(3).isVideoLock);
        if (!opens) return;

        // Open stays open on later visits, and now starts the level.
        game.Ui.Click("CategoryLevelSelectionScreen/Footer/HomeButton");
        OpenSubcategory(game);
        Assert.False(Level(2).isVideoLock);
        Assert.False(Level(2).lockedObj!.activeSelf);
        game.Ui.Click($"{CategoryLevels}/Level2");
        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal((sub, 2), (GameplayManager.Instance.category, GameplayManager.Instance.levelId));
    }

    [Fact]
    public void Without_an_ad_service_the_video_button_is_hidden_and_the_dialogue_stays()
    {
        using var game = MenuGame.Start();
        var sub = OpenSubcategory(game);
        game.Ui.Click($"{CategoryLevels}/Level1");
        Assert.Null(game.Ui.Find($"{Unlock}/Card/AdButton"));
        game.Ui.Frames(5);
        Assert.True(DialogueShown);
        Assert.Empty(PlayerRecord.GetCategoryData(sub, out _).unlockedLevels);
        Assert.False(game.Game.Logged("Unlocked With AD"));
    }

    [Fact]
    public void A_late_reward_opens_the_level_the_dialogue_was_about_even_after_the_player_moved_on()
    {
        using var game = MenuGame.Start();
        var panel = Screen<CategoryLevelSelectionPanel>(ScreenID.CategoryLevelSelectionScreen);
        Action? reward = null;
        panel.rewardedAd = onRewarded => reward = onRewarded;
        panel.unlockLevelDialogue!.Find("Card")!.GetComponent<RewardedOffer>()!.state = () => Brainrow.Game.Ads.RewardedState.Ready;
        var first = OpenSubcategory(game);
        game.Ui.Click($"{CategoryLevels}/Level2");
        game.Ui.Click($"{Unlock}/Card/AdButton");
        Assert.NotNull(reward);

        var other = GameplayManager.Instance.subCategories.Keys.First(s => s != first);
        game.Ui.Click($"{Unlock}/Card/CloseButton");
        game.Ui.Click("CategoryLevelSelectionScreen/Footer/CategoriesButton");
        game.Ui.Click($"\"{other}\"");
        game.Ui.Click($"{CategoryLevels}/Level1");
        reward!();

        Assert.Equal([2], PlayerRecord.GetCategoryData(first, out _).unlockedLevels);
        Assert.Empty(PlayerRecord.GetCategoryData(other, out _).unlockedLevels);
        Assert.True(Level(1).isVideoLock && Level(2).isVideoLock);
        Assert.True(DialogueShown);
        Assert.True(game.Game.Logged("Unlocked With AD"));
    }

    [Fact]
    public void Back_is_ignored_while_the_dialogue_shows_and_returns_to_the_subcategories_after_it_closes()
    {
        using var game = MenuGame.Start();
        OpenSubcategory(game);
        game.Ui.Click($"{CategoryLevels}/Level1");
        long from = game.Now;
        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.CategoryLevelSelectionScreen));
        Assert.True(DialogueShown);
        // Only the always-present connectivity overlay answers the key.
        Assert.Equal(1, ClicksSince(from));

        game.Ui.Click($"{Unlock}/Card/CloseButton");
        Assert.False(DialogueShown);
        from = game.Now;
        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.CategorySelectionScreen));
        Assert.False(Active(ScreenID.CategoryLevelSelectionScreen));
        Assert.Equal(2, ClicksSince(from));
    }

    [Fact]
    public void A_level_both_unlocked_and_completed_shows_as_completed_and_ignores_presses()
    {
        using var game = MenuGame.Start();
        var sub = Subcategory();
        var entry = PlayerRecord.GetCategoryData(sub, out _);
        entry.unlockedLevels.AddRange([1, 2]);
        entry.completedLevels.Add(1);
        OpenSubcategory(game);
        Assert.True(Level(1).completedObj!.activeSelf);
        Assert.False(Level(1).button!.interactable);
        Assert.False(Level(1).lockedObj!.activeSelf);
        Assert.True(Level(2).button!.interactable && !Level(2).isVideoLock);
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click($"{CategoryLevels}/Level1"));
    }
}

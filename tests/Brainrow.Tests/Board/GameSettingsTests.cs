using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Board;

public class GameSettingsTests
{
    [Fact]
    public void Every_category_of_the_bank_has_a_picture_of_its_own_and_every_look_a_sprite()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        var levels = GameplayManager.Instance;
        var settings = levels.settings!;
        var categories = levels.subCategories.Values.Distinct().ToList();
        Assert.Equal(CategoryNames.All.Order(), categories.Order());
        var pictures = categories.Select(c => settings.GetCategorySprite(c)).ToList();
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(15, pictures.Select(p => (p!.Fill, p.Mark, p.name)).Distinct().Count());
        Assert.Equal(6, Enum.GetValues<BoxType>().Select(settings.GetCellSprite).Distinct().Count());
    }

    [Fact]
    public void Lookups_take_the_first_entry_and_category_names_match_exactly()
    {
        var first = new Sprite("first", Rgba.White);
        var second = new Sprite("second", Rgba.Black);
        var settings = new GameSettings
        {
            cellData = [new(BoxType.Wrong, first), new(BoxType.Wrong, second)],
            categories = [new("Film", first), new("Film", second)],
        };
        Assert.Same(first, settings.GetCellSprite(BoxType.Wrong));
        Assert.Null(settings.GetCellSprite(BoxType.Answered));
        Assert.Same(first, settings.GetCategorySprite("Film"));
        Assert.Null(settings.GetCategorySprite("film"));
    }
}

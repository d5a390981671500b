using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class GameSelectionTests
{
    [Fact]
    public void Games_before_the_current_one_are_open_the_current_one_is_highlighted_and_in_view_later_ones_are_closed()
    {
        using var game = MenuGame.Start();
        PlayerRecord.lastGameID = 3;
        game.Ui.Click("HomeScreen/GamesButton");
        var buttons = GameButtons();
        Assert.Equal(GameplayManager.Instance.GetGames(), buttons.Select(b => b.gameId));
        foreach (var b in buttons)
        {
            var look = (b.button!.interactable, b.GetComponent<Image>()!.sprite == b.currentSprite, b.gameText!.color);
            var expected = b.gameId switch
            {
                < 3 => (true, false, b.normalColor),
                3 => (true, true, b.highlightedColor),
                _ => (false, false, b.disabledColor),
            };
            Assert.True(expected == look, $"game {b.gameId} looks {look}, expected {expected}");
            Assert.Equal("Game " + b.gameId, b.gameText.text);
        }
        Assert.NotEqual(buttons[0].normalColor, buttons[0].disabledColor);
        Assert.True(game.Game.Logged("Scroll pos = 0 " + (-buttons[2].gameObject.Rect.anchoredPosition.Y)));

        // Game 3 is scrolled to the top of the list, inside the viewport.
        game.Ui.Frames(1);
        var viewport = buttons[2].gameObject.Parent!.Parent!.Rect.rect;
        var current = buttons[2].gameObject.Rect.rect;
        Assert.InRange(current.Y, viewport.Y - 1, viewport.Y + 1);
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click($"{GameList}/Game4"));
        // A player scrolls back up to reach the games above.
        ScrollOf(buttons[0]).ScrollOffset = 0;
        game.Ui.Frames(1);
        game.Ui.Click($"{GameList}/Game2");
        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        Assert.Equal("Game 2", game.Ui.TextOf("GameLevelSelectionScreen/Header/Title"));
    }

    private static ScrollRect ScrollOf(GameButton b) => b.gameObject.Parent!.Parent!.Parent!.GetComponent<ScrollRect>()!;

    [Fact]
    public void The_buttons_take_the_templates_in_turn_and_the_backdrop_follows_the_current_game()
    {
        using var game = MenuGame.Start();
        var screen = Screen<GameSelectionPanel>(ScreenID.GameSelectScreen);
        Assert.Equal(3, screen.gameTemplates.Length);
        Assert.Equal(3, screen.bgSprites.Length);
        PlayerRecord.lastGameID = 7;
        game.Ui.Click("HomeScreen/GamesButton");
        var templates = Theme.Menus.GameTemplates.Select(t => Theme.Menus.GameNormal(t.Name)).ToArray();
        var used = GameButtons().Select(b => Array.IndexOf(templates, b.normalSprite)).ToList();
        Assert.Equal(Enumerable.Range(0, used.Count).Select(i => i % 3), used);
        Assert.Same(screen.bgSprites[1], screen.GetComponent<Image>()!.sprite);

        // Leaving clears the list and its scroll; coming back builds it afresh.
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        Assert.Empty(GameButtons());
        Assert.Equal(0, screen.GetComponentInChildren<ScrollRect>(includeInactive: true)!.content!.Rect.anchoredPosition.Y);
    }

    [Fact]
    public void With_a_current_game_the_bank_lacks_nothing_is_highlighted_or_scrolled()
    {
        using var game = MenuGame.Start();
        PlayerRecord.lastGameID = 999;
        game.Ui.Click("HomeScreen/GamesButton");
        Assert.All(GameButtons(), b => Assert.True(b.button!.interactable && b.GetComponent<Image>()!.sprite == b.normalSprite));
        Assert.False(game.Game.LoggedContaining("Scroll pos"));
    }

    [Fact]
    public void Entering_a_game_the_first_time_makes_its_entry_and_writes_the_record_once()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/GamesButton");
        int before = game.RecordWrites;
        game.Ui.Click($"{GameList}/Game1");
        Assert.Single(PlayerRecord.gameLevelData, g => g.gameId == 1);
        Assert.Equal(before + 1, game.RecordWrites);
        var levels = LevelButtons(ScreenID.GameLevelSelectionScreen);
        Assert.Equal(GameplayManager.Instance.dataService!.GetLevels(1).Select(r => r.level), levels.Select(l => l.levelId));
        Assert.All(levels, l => Assert.True(l.button!.interactable && !l.completedObj!.activeSelf && !l.lockedObj!.activeSelf));

        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        game.Ui.Click($"{GameList}/Game1");
        Assert.Equal(before + 1, game.RecordWrites);
    }

    [Fact]
    public void A_completed_level_shows_its_mark_and_ignores_presses()
    {
        using var game = MenuGame.Start();
        PlayerRecord.GetGameLevelData(1, out _).completedLevels.Add(2);
        game.Ui.Click("HomeScreen/GamesButton");
        game.Ui.Click($"{GameList}/Game1");
        var two = LevelButtons(ScreenID.GameLevelSelectionScreen).Single(l => l.levelId == 2);
        Assert.True(two.completedObj!.activeSelf);
        Assert.False(two.button!.interactable);
        two.button.Press();
        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        Assert.False(Active(ScreenID.GamePlayScreen));
        Assert.Equal($"1 of {LevelButtons(ScreenID.GameLevelSelectionScreen).Count} levels done", game.Ui.TextOf("GameLevelSelectionScreen/Body/ProgressCard/Text"));
    }
}

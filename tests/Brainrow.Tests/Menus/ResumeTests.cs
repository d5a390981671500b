/*
 * Brings up the resume screen by hand, with the home screen hidden first, and checks its two ways
 * out: the new-game button leads to the game list and the back key leads home.
 */
using Brainrow.Game;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

public sealed class ResumeTests
{
    [Fact]
    public void The_resume_screen_nothing_shows_offers_only_a_new_game_and_its_back_goes_home()
    {
        using var game = MenuGame.Start();
        Screens.DeActivate(ScreenID.HomeScreen);
        Screens.Activate(ScreenID.GameResumeScreen);
        game.Ui.Frames(1);
        Assert.Throws<Brainrow.Hosting.DriverException>(() => game.Ui.Click("GameResumeScreen/Dialogue/Card/ContinueButton"));
        // The button cannot be clicked, so its handler is called directly to show that it opens no
        // board either.
        Screen<LevelResumeScreen>(ScreenID.GameResumeScreen).OnContinueButtonClicked();
        Assert.False(Active(ScreenID.GamePlayScreen));
        game.Ui.Click("GameResumeScreen/Dialogue/Card/NewGameButton");
        Assert.True(Active(ScreenID.GameSelectScreen) && !Active(ScreenID.GameResumeScreen));

        // Hides the game list that the button opened, so the back key meets the resume screen
        // alone.
        Screens.DeActivate(ScreenID.GameSelectScreen);
        Screens.Activate(ScreenID.GameResumeScreen);
        game.Ui.Frames(1);
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        Assert.True(Active(ScreenID.HomeScreen) && !Active(ScreenID.GameResumeScreen));
    }
}

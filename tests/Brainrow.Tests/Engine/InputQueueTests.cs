using System.Numerics;
using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Engine;

/// <summary>Presses and releases that arrive between frames, one poll at a time, as the window hands them over.</summary>
public class InputQueueTests
{
    /// <summary>Feeds a poll's events ("P" press, "R" release), then reads frames until nothing is pending, plus one.</summary>
    private static string Frames(string events, bool held, bool key)
    {
        var queue = new InputQueue();
        foreach (var e in events)
        {
            if (key && e == 'P') queue.KeyPressed(KeyCode.Enter);
            else if (key) queue.KeyReleased(KeyCode.Enter);
            else if (e == 'P') queue.PointerPressed();
            else queue.PointerReleased();
        }
        var seen = "";
        do
        {
            var frame = queue.Next(held, held && key ? [KeyCode.Enter] : [], null, 0);
            seen += (key ? frame.KeysDown.Contains(KeyCode.Enter) : frame.PointerDown) ? '1' : '0';
        }
        while (queue.HasPending);
        var after = queue.Next(held, held && key ? [KeyCode.Enter] : [], null, 0);
        return seen + ((key ? after.KeysDown.Contains(KeyCode.Enter) : after.PointerDown) ? '1' : '0');
    }

    [Theory]
    // A click within one poll: down for a frame, then up.
    [InlineData("PR", false, false, "100")]
    // A slow press the held state shows too: one press, still down.
    [InlineData("P", true, false, "11")]
    // Two clicks within one poll: two presses, each seen.
    [InlineData("PRPR", false, false, "10100")]
    // The same press reported twice: one press.
    [InlineData("PP", false, false, "10")]
    // A release of a press never seen: nothing.
    [InlineData("R", false, false, "00")]
    // A key tap within one poll, from a device that reports presses only.
    [InlineData("P", false, true, "10")]
    // Two taps within one poll, presses only: the release between is implied.
    [InlineData("PP", false, true, "1010")]
    // A key held down: stays down.
    [InlineData("P", true, true, "11")]
    public void Each_change_reaches_a_frame_of_its_own(string events, bool held, bool key, string frames)
    {
        Assert.Equal(frames, Frames(events, held, key));
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_poll_presses_the_button()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        var play = game.Ui.Require("\"▶  Play Games\"");
        var queue = new InputQueue();
        queue.PointerPressed();
        queue.PointerReleased();
        Vector2 centre = play.Rect.DrawnRect.Center;
        for (int i = 0; i < 3; i++)
        {
            var frame = queue.Next(pointerHeld: false, [], centre, 0);
            frame.PointerInCanvasUnits = true;
            game.Host.RunFrame(frame, 1 / 60f, 1 / 60f);
        }
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GameSelectScreen)!.IsActive());
    }

    [Fact]
    public void A_back_key_tapped_within_one_poll_closes_the_store()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        ScreenManager.Instance.Activate(ScreenID.StoreScreen);
        game.Ui.Frames(1);
        var queue = new InputQueue();
        queue.KeyPressed(KeyCode.Escape);
        for (int i = 0; i < 2; i++) game.Host.RunFrame(queue.Next(false, [], null, 0), 1 / 60f, 1 / 60f);
        Assert.False(ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!.IsActive());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
    }
}

/*
 * Exercises playing by keyboard and controller: how the focus moves, when its ring shows, how
 * dialogues take it and give it back, and which keys the board keeps for itself. Tests start a
 * game, send presses through its Ui and then read static state such as Focus, ScreenManager and
 * Input, so a game has to be running before the helpers are used. Two tests play a level from the
 * home screen to its end, one typing the letters and the other walking the on-screen keyboard with
 * the D-pad. The last compares a press through the focus with a mouse click by their effects.
 */
using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Hosting;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class FocusTests
{
    private static ScreenManager Screens => ScreenManager.Instance;

    private static bool Active(ScreenID id) => Screens.GetScreen(id)!.IsActive();

    /// <summary>
    /// Null means that no ring is visible, even if Focus still holds a component. The value is a
    /// whole scene path, which is why the tests compare its end or a part of it.
    /// </summary>
    private static string? Focused => Focus.RingShown ? Focus.Focused?.gameObject.Path : null;

    /// <summary>
    /// The caller owns the game and has to dispose it.
    /// </summary>
    private static TestGame StartedGame()
    {
        var game = TestGame.Start();
        game.UntilSignedIn();
        return game;
    }

    /// <summary>
    /// First throws when no board is enabled, so call this only once a level has opened.
    /// </summary>
    private static GameplayController Board(TestGame game) =>
        game.Host.Scene.FindObjectsOfType<GameplayController>().First(b => b.isActiveAndEnabled);

    /// <summary>The letters the current row still lacks, in order, as the player who knows the answer types them.</summary>
    private static string Missing(GameplayController board)
    {
        // Needs a current row of zero or more. Empty cells are looked up in the answer by their
        // _id: with the answer "cat" and only cell 0 filled, the result is "at".
        var row = board.activeRows[board.currentRow];
        return string.Concat(row._activeCells.Where(c => c.GetCharacter().Length == 0).Select(c => row.question!.answer[c._id]));
    }

    [Fact]
    public void The_ring_shows_on_the_first_key_over_the_main_action_moves_in_reading_order_and_hides_when_the_mouse_moves()
    {
        using var game = StartedGame();
        Assert.Null(Focused);
        Assert.DoesNotContain("[focus]", game.Ui.Dump());

        // The first Tab only brings up the ring on the main action; it takes the second to move
        // it.
        game.Ui.Press(KeyCode.Tab);
        Assert.EndsWith("HomeScreen/GamesButton", Focused);
        Assert.Contains("GamesButton [button] [focus]", game.Ui.Dump());
        game.Ui.Press(KeyCode.Tab);
        Assert.EndsWith("HomeScreen/CategoriesButton", Focused);
        game.Ui.Press(KeyCode.Shift, KeyCode.Tab);
        Assert.EndsWith("HomeScreen/GamesButton", Focused);
        game.Ui.Press(KeyCode.Down);
        Assert.EndsWith("HomeScreen/CategoriesButton", Focused);
        game.Ui.Press(KeyCode.Up);
        Assert.EndsWith("HomeScreen/GamesButton", Focused);

        // Down past the last button reaches the footer; right along it stops at its end, not in the bar at the top.
        for (int i = 0; i < 6; i++) game.Ui.Press(KeyCode.Down);
        Assert.Contains("HomeScreen/Footer/", Focused);
        for (int i = 0; i < 6; i++) game.Ui.Press(KeyCode.Right);
        Assert.EndsWith("HomeScreen/Footer/StoreButton", Focused);
        game.Ui.Press(KeyCode.Up);
        Assert.DoesNotContain("/Footer/", Focused);
        // In reading order the footer comes after everything on the screen above it.
        var order = Focus.Candidates(game.Host.Scene).Select(c => c.gameObject.Path).Where(p => p.Contains("HomeScreen/") && !p.Contains("/TopBar/")).ToList();
        int footer = order.FindIndex(p => p.Contains("/Footer/"));
        // FindIndex gives -1 when nothing matches, so this also proves that the footer was found.
        Assert.True(footer > 2);
        // Nothing else may follow the first footer entry, which makes the footer one unbroken
        // block at the end.
        Assert.All(order.Skip(footer), p => Assert.Contains("/Footer/", p));
        Assert.EndsWith("/Footer/HomeButton", order[footer]);

        // It takes two frames to make a movement: the first places the pointer and the second
        // shifts it by 20 and 40 units. No button is pressed, so the home screen must stay.
        game.Host.RunFrame(new InputFrame { Pointer = new(500, 500), PointerInCanvasUnits = true }, GameHost.FrameSeconds, GameHost.FrameSeconds);
        game.Host.RunFrame(new InputFrame { Pointer = new(520, 540), PointerInCanvasUnits = true }, GameHost.FrameSeconds, GameHost.FrameSeconds);
        Assert.Null(Focused);
        Assert.True(Active(ScreenID.HomeScreen));
    }

    [Fact]
    public void The_arrows_move_over_the_level_grid_as_a_grid_from_the_first_open_level()
    {
        using var game = StartedGame();
        // Enter acts even as the very first key: with no ring shown yet, one press already opens
        // the game selection.
        game.Ui.Press(KeyCode.Enter);
        Assert.True(Active(ScreenID.GameSelectScreen));
        game.Ui.Press(KeyCode.Enter);
        Assert.True(Active(ScreenID.GameLevelSelectionScreen));
        game.Ui.Frames(1);
        Assert.EndsWith("/Level1", Focused);
        // The column count comes from the layout, so the test survives a change of grid width.
        // With 5 columns, Down from Level1 would land on Level6.
        int columns = Focus.Focused!.gameObject.Parent!.GetComponent<GridLayoutGroup>()!.columns;
        game.Ui.Press(KeyCode.Right);
        Assert.EndsWith("/Level2", Focused);
        game.Ui.Press(KeyCode.Left);
        Assert.EndsWith("/Level1", Focused);
        game.Ui.Press(KeyCode.Down);
        Assert.EndsWith($"/Level{1 + columns}", Focused);
        game.Ui.Press(KeyCode.Up);
        Assert.EndsWith("/Level1", Focused);
    }

    [Fact]
    public void A_held_arrow_repeats_and_the_list_scrolls_to_keep_the_focus_in_view()
    {
        using var game = StartedGame();
        game.Ui.Click("HomeScreen/CategoriesButton");
        game.Ui.Press(KeyCode.Tab);
        var first = Focus.Focused!;
        var list = first.GetComponentInParent<ScrollRect>()!;
        Assert.Equal(0, list.ScrollOffset);
        // Thirty frames are half a second. The focus may move one or two places in that time,
        // which leaves room for the press itself and at most one repeat.
        game.Ui.Hold(KeyCode.Down, 30);
        var afterHalfASecond = Focus.Focused!;
        game.Ui.Hold(KeyCode.Down, 120);
        var focused = Focus.Focused!;
        var candidates = Focus.Candidates(game.Host.Scene);
        Assert.InRange(candidates.IndexOf(afterHalfASecond) - candidates.IndexOf(first), 1, 2);
        Assert.True(candidates.IndexOf(focused) - candidates.IndexOf(afterHalfASecond) >= 8, "two seconds held move on steadily");
        Assert.True(list.ScrollOffset > 0);
        var view = list.viewport!.Rect.DrawnRect;
        var rect = focused.gameObject.Rect.DrawnRect;
        // Y grows downwards, so the item lies wholly in view when its top is not above the list's
        // top and its bottom not below the list's bottom.
        Assert.True(rect.Y >= view.Y && rect.Bottom <= view.Bottom, $"{rect} lies outside the list's {view}");

        // Tab goes through the whole list, scrolled-away items too, before the footer under it.
        var inList = candidates.Select((c, i) => (c, i)).Where(x => x.c.GetComponentInParent<ScrollRect>() == list).Select(x => x.i).ToList();
        Assert.True(inList.Count > 10);
        // The span equals the count less one only when the indexes have no gap. Twelve items at 3
        // to 14 give 11; a footer button among them would stretch the span to 12.
        Assert.Equal(inList.Count - 1, inList[^1] - inList[0]);
    }

    [Fact]
    public void The_focus_is_remembered_when_a_screen_shows_again_and_a_dialogue_gives_it_back()
    {
        using var game = StartedGame();
        // Two Tabs move the focus off the default button, so that finding it there again later
        // proves memory and not a fresh default.
        game.Ui.Press(KeyCode.Tab);
        game.Ui.Press(KeyCode.Tab);
        Assert.EndsWith("HomeScreen/CategoriesButton", Focused);
        game.Ui.Press(KeyCode.Enter);
        Assert.True(Active(ScreenID.CategorySelectionScreen));
        game.Ui.Press(KeyCode.Escape);
        game.Ui.Frames(1);
        Assert.True(Active(ScreenID.HomeScreen));
        Assert.EndsWith("HomeScreen/CategoriesButton", Focused);

        Focus.Set(game.Ui.Require("HomeScreen/TopBar/SettingsButton").GetComponent<Button>()!);
        game.Ui.Press(KeyCode.Enter);
        Assert.True(Active(ScreenID.SettingScreen));
        game.Ui.Frames(1);
        Assert.EndsWith("SettingScreen/Card/SoundButton", Focused);
        // A volume slider takes left and right; up and down still move on.
        var music = game.Ui.Require("SettingScreen/Card/Volumes/Lines/MusicVolumeLine/MusicVolume").GetComponent<Slider>()!;
        // The slider moves in tenths. From 0.8, Left gives 0.7 and the two Rights then give 0.9,
        // one step above the start; at the upper end the value stops at 1.
        float volume = music.value;
        game.Ui.Press(KeyCode.Down);
        Assert.Same(music, Focus.Focused);
        game.Ui.Press(KeyCode.Left);
        Assert.Equal(Math.Max(0, MathF.Round(volume * 10 - 1) / 10), music.value, 3);
        game.Ui.Press(KeyCode.Right);
        game.Ui.Press(KeyCode.Right);
        Assert.Equal(Math.Min(1, MathF.Round(volume * 10 + 1) / 10), music.value, 3);
        game.Ui.Press(KeyCode.Down);
        Assert.NotSame(music, Focus.Focused);

        // Space presses the focused button just as Enter does elsewhere in this test.
        Focus.Set(game.Ui.Require("SettingScreen/Card/QuitButton").GetComponent<Button>()!);
        game.Ui.Press(KeyCode.Space);
        game.Ui.Frames(1);
        Assert.EndsWith("QuitDialogue/Card/CancelButton", Focused);
        // The quit question opens with the focus on Cancel, so a hasty second press closes it and
        // does not end the game.
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Frames(1);
        Assert.False(game.Ui.Require("SettingScreen").Find("QuitDialogue")!.activeSelf);
        Assert.EndsWith("SettingScreen/Card/QuitButton", Focused);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void The_keyboard_reaches_the_store_and_its_purchase_question_and_the_statistics()
    {
        // No videos to offer: the coin packs are the store's first offer.
        using var game = Money.MoneyGame.Start(fill: 0);
        game.UntilSignedIn();
        game.Ui.Press(KeyCode.Tab);
        Focus.Set(game.Ui.Require("HomeScreen/Footer/StoreButton").GetComponent<Button>()!);
        game.Ui.Press(KeyCode.Enter);
        Assert.True(Active(ScreenID.StoreScreen));
        game.Ui.Frames(1);
        // Kept as an object because the end of the path would not tell one pack's button from
        // another's; the check after the purchase compares identity.
        var buy = Focus.Focused!;
        Assert.EndsWith("/BuyButton", Focused);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Wait(0.5f);
        Assert.EndsWith("PurchaseDialog/Card/CancelButton", Focused);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Wait(0.5f);
        // A cancelled purchase is told as such; closing that gives the focus back to the pack.
        Assert.EndsWith("PurchaseFailedNotice/Card/CloseButton", Focused);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Wait(0.5f);
        Assert.Same(buy, Focus.Focused);
        game.Ui.Press(KeyCode.Escape);
        Assert.True(Active(ScreenID.HomeScreen));

        Focus.Set(game.Ui.Require("HomeScreen/Footer/AchievementsButton").GetComponent<Button>()!);
        game.Ui.Press(KeyCode.Space);
        Assert.True(Active(ScreenID.AchievementScreen));
        game.Ui.Frames(1);
        Assert.Contains("AchievementScreen/", Focused);
    }

    [Fact]
    public void Quit_in_the_settings_asks_first_and_then_ends_the_game_with_everything_saved()
    {
        using var game = StartedGame();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        game.Ui.Click("SettingScreen/Card/QuitButton");
        Assert.Equal("Quit Brainrow?", game.Ui.TextOf("QuitDialogue/Card/Title"));
        // Escape closes only the topmost layer: the question goes and the settings under it stay.
        game.Ui.Press(KeyCode.Escape);
        Assert.False(game.Ui.Require("SettingScreen").Find("QuitDialogue")!.activeSelf);
        Assert.True(Active(ScreenID.SettingScreen));

        game.Ui.Click("SettingScreen/Card/QuitButton");
        game.Ui.Click("QuitDialogue/Card/ConfirmButton");
        Assert.True(Application.QuitRequested);
        // The script has two commands, but the quit request must end the run at the first, so the
        // reported line is 1.
        var result = new ScriptRunner(new HeadlessDriver(game.Host), TextWriter.Null).Run(["frames 1", "frames 1"]);
        Assert.True(result.Quit);
        Assert.Equal(1, result.Line);
    }

    [Fact]
    public void On_the_board_the_keys_keep_their_meaning_and_the_digits_press_its_buttons()
    {
        using var game = StartedGame();
        // The script runner drives the same host, which makes it a short way to an open board
        // without walking through the menus.
        var run = new ScriptRunner(new HeadlessDriver(game.Host), TextWriter.Null).Run(["play game 1 1", "wait 1"]);
        Assert.True(run.Passed, run.Message);
        var board = Board(game);
        int row = board.currentRow;
        // On the board Tab changes the row and does not move a focus, so no ring may appear. The
        // thirty frames give the change half a second to take effect.
        game.Ui.Press(KeyCode.Tab);
        game.Ui.Frames(30);
        Assert.NotEqual(row, board.currentRow);
        Assert.Null(Focused);
        game.Ui.Press(KeyCode.Enter);
        Assert.Null(Focused);

        // A power-up costs coins, so a smaller balance is the sign that the key used one.
        int coins = CoinManager.Instance.GetCoinValue();
        game.Ui.Type("1");
        game.Ui.Frames(30);
        Assert.True(CoinManager.Instance.GetCoinValue() < coins, "1 uses the first power-up, as its click does");

        // A dialogue over the board takes the keys for its focus, and gives them back when it closes.
        game.Ui.Type("4");
        Assert.True(Brainrow.Game.UI.ReportDialog.IsOpen);
        game.Ui.Press(KeyCode.Tab);
        Assert.Contains("ReportDialog/", Focused);
        Focus.Set(game.Ui.Require("ReportDialog/Card/Form/CancelButton").GetComponent<Button>()!);
        game.Ui.Press(KeyCode.Enter);
        Assert.False(Brainrow.Game.UI.ReportDialog.IsOpen);
        // Read afresh, since the row may have changed since the start of the test. A move from
        // here shows that the arrows belong to the board again.
        row = board.currentRow;
        game.Ui.Press(KeyCode.Down);
        game.Ui.Frames(30);
        Assert.NotEqual(row, board.currentRow);

        game.Ui.Type("0");
        game.Ui.Frames(30);
        Assert.False(Active(ScreenID.GamePlayScreen));
    }

    [Fact]
    public void The_keyboard_alone_plays_from_home_to_level_complete()
    {
        using var game = StartedGame();
        game.Ui.Press(KeyCode.Tab);
        // Three presses of Enter lead in: the first opens the game selection, the second the level
        // grid, and the third the level that has the focus there.
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Frames(1);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Wait(1);
        Assert.True(Active(ScreenID.GamePlayScreen));
        var board = Board(game);
        // The limit of 40 passes keeps a stuck board from hanging the test.
        for (int pass = 0; pass < 40 && !Active(ScreenID.LevelComplete); pass++)
        {
            // The current row can be negative or already answered between rows; such a pass types
            // nothing and only waits for the board to move on.
            if (board.currentRow >= 0 && !board.activeRows[board.currentRow].isAnswered) game.Ui.Type(Missing(board));
            game.Ui.Wait(0.5f);
        }
        Assert.True(Active(ScreenID.LevelComplete));
        game.Ui.Frames(1);
        Assert.EndsWith("LevelComplete/Card/NextButton", Focused);
        game.Ui.Press(KeyCode.Enter);
        game.Ui.Wait(1);
        Assert.False(Active(ScreenID.LevelComplete));
        Assert.False(Active(ScreenID.GamePlayScreen));
    }

    [Fact]
    public void The_controller_alone_plays_from_home_to_level_complete_typing_on_the_screen_keyboard()
    {
        using var game = StartedGame();
        // The first D-pad press brings up the ring on the main action without moving on, as the
        // first Tab does.
        game.Ui.Press(KeyCode.PadDown);
        Assert.EndsWith("HomeScreen/GamesButton", Focused);
        game.Ui.Press(KeyCode.PadA);
        game.Ui.Press(KeyCode.PadA);
        game.Ui.Frames(1);
        game.Ui.Press(KeyCode.PadA);
        game.Ui.Wait(1);
        Assert.True(Active(ScreenID.GamePlayScreen));
        Assert.Equal(InputDevice.Pad, Input.LastDevice);
        var board = Board(game);
        for (int pass = 0; pass < 40 && !Active(ScreenID.LevelComplete); pass++)
        {
            if (board.currentRow >= 0 && !board.activeRows[board.currentRow].isAnswered)
            {
                // One letter at a time: the board may give a letter away while the D-pad walks.
                for (int typed = 0; typed < 30 && Missing(board) is { Length: > 0 } missing; typed++) PadType(game, board, missing[..1].ToUpperInvariant());
            }
            game.Ui.Wait(0.5f);
        }
        Assert.True(Active(ScreenID.LevelComplete));
        game.Ui.Frames(1);
        Assert.EndsWith("LevelComplete/Card/NextButton", Focused);
        game.Ui.Press(KeyCode.PadA);
        game.Ui.Wait(1);
        Assert.False(Active(ScreenID.LevelComplete));
    }

    /// <summary>Walks the focus over the on-screen keyboard to the key with the D-pad, then presses A.</summary>
    private static void PadType(TestGame game, GameplayController board, string letter)
    {
        // The keys are looked up by upper-case letter, so the caller has to convert the letter
        // first.
        var key = board.keys[letter];
        for (int step = 0; step < 30; step++)
        {
            // A focus without a visible ring does not count as arrived, so A is pressed only when
            // the player could see where it lands.
            if (Focus.RingShown && Focus.Focused == key)
            {
                game.Ui.Press(KeyCode.PadA);
                return;
            }
            // Without a focus the walk is reckoned from the origin.
            var from = Focus.Focused?.gameObject.Rect.DrawnRect.Center ?? default;
            var to = key.gameObject.Rect.DrawnRect.Center;
            var d = to - from;
            // Height is settled first: more than 40 units apart means another row of keys. An
            // offset of (-120, 90) gives Down, and (-120, 15) counts as the same row and gives
            // Left.
            var move = Math.Abs(d.Y) > 40 ? (d.Y < 0 ? KeyCode.PadUp : KeyCode.PadDown) : (d.X < 0 ? KeyCode.PadLeft : KeyCode.PadRight);
            game.Ui.Press(move);
        }
        // Thirty steps without arriving fail the test here and name the key, where a silent return
        // would surface only as an unfinished level.
        throw new Xunit.Sdk.XunitException($"the D-pad did not reach the key {letter}; the focus is on {Focus.Focused}");
    }

    /// <summary>
    /// A renderer that keeps only the strings it is asked to draw, so the glyphs can be checked
    /// without a real drawing surface.
    /// </summary>
    private sealed class Texts : IRenderer
    {
        public List<string> Drawn { get; } = new();
        public void FillRect(RectF rect, Rgba top, Rgba bottom, float radius) { }
        public void StrokeRect(RectF rect, Rgba color, float radius, float thickness) { }
        public void FillCircle(System.Numerics.Vector2 center, float radius, Rgba color) { }
        public void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Rgba color) { }
        public void DrawText(string text, System.Numerics.Vector2 topLeft, float size, Rgba color, bool bold) => Drawn.Add(text);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_controller_glyphs_show_beside_their_buttons_only_while_the_controller_was_used_last()
    {
        using var game = StartedGame();
        var run = new ScriptRunner(new HeadlessDriver(game.Host), TextWriter.Null).Run(["play game 1 1", "wait 1"]);
        Assert.True(run.Passed, run.Message);
        string[] glyphs = ["X", "Y", "RT", "LB", "RB"];

        var texts = new Texts();
        // A new recorder is used for each drawing, since the list is not cleared and earlier
        // glyphs would carry over.
        Focus.Draw(game.Host.Scene, texts);
        Assert.Empty(texts.Drawn);

        game.Ui.Press(KeyCode.PadDown);
        texts = new Texts();
        Focus.Draw(game.Host.Scene, texts);
        // Both sides are sorted, so the drawing order does not matter, but a missing, extra or
        // repeated glyph still fails.
        Assert.Equal(glyphs.Order(), texts.Drawn.Order());

        // A single keyboard key makes the keyboard the last device used, and the glyphs must go.
        game.Ui.Type("q");
        texts = new Texts();
        Focus.Draw(game.Host.Scene, texts);
        Assert.Empty(texts.Drawn);
    }

    [Fact]
    public void The_controller_buttons_drive_the_board_and_B_is_the_back_key()
    {
        using var game = StartedGame();
        game.Ui.Press(KeyCode.PadStart);
        Assert.True(Active(ScreenID.SettingScreen));
        game.Ui.Press(KeyCode.PadB);
        Assert.False(Active(ScreenID.SettingScreen));

        var run = new ScriptRunner(new HeadlessDriver(game.Host), TextWriter.Null).Run(["play game 1 1", "wait 1"]);
        Assert.True(run.Passed, run.Message);
        var board = Board(game);
        int row = board.currentRow;
        game.Ui.Press(KeyCode.PadRightShoulder);
        game.Ui.Frames(30);
        Assert.NotEqual(row, board.currentRow);
        // The left shoulder must undo the right one, so the board returns to the row it started
        // from.
        game.Ui.Press(KeyCode.PadLeftShoulder);
        game.Ui.Frames(30);
        Assert.Equal(row, board.currentRow);
        int coins = CoinManager.Instance.GetCoinValue();
        game.Ui.Press(KeyCode.PadX);
        game.Ui.Frames(30);
        Assert.True(CoinManager.Instance.GetCoinValue() < coins, "X uses the first power-up");
        game.Ui.Press(KeyCode.PadB);
        // Straight after B the board's screen is still active, unlike the settings above, which
        // are gone after the same press.
        Assert.True(Active(ScreenID.GamePlayScreen));
    }

    /// <summary>What a press leaves behind: the sounds played, the screens shown and the log's lines after the start.</summary>
    private static (string Sounds, string Screens, string Log) Outcome(TestGame game, int soundsBefore, int logBefore)
    {
        // The list of sounds runs on from the game's start, so the count taken before the press
        // cuts off what came earlier.
        var sounds = string.Join(",", AudioSystem.OneShots.Skip(soundsBefore).Select(s => s.Clip?.ToString()));
        var screens = string.Join(",", Screens.screens.Where(s => s.IsActive()).Select(s => s.screenId));
        string log;
        // The lock has to span the whole Join, because Skip and Select read the list only while it
        // is being joined.
        lock (game.LogLines) log = string.Join("\n", game.LogLines.Skip(logBefore).Select(l => l.Message));
        return (sounds, screens, log);
    }

    [Theory]
    [InlineData("HomeScreen/GamesButton")]
    [InlineData("HomeScreen/CategoriesButton")]
    [InlineData("HomeScreen/Footer/StoreButton")]
    [InlineData("HomeScreen/TopBar/SettingsButton")]
    [InlineData("HomeScreen/HowToPlayButton")]
    public void A_press_through_the_focus_is_the_same_click(string target)
    {
        (string, string, string) Run(bool byFocus)
        {
            // Each run has its own game, disposed when the run returns, so the click and the key
            // press start from the same state and do not affect each other.
            using var game = StartedGame();
            // Both counts are taken before the press and mark where its own sounds and log lines
            // begin.
            int sounds = AudioSystem.OneShots.Count, log;
            lock (game.LogLines) log = game.LogLines.Count;
            if (byFocus)
            {
                Focus.Set(game.Ui.Require(target).GetComponent<Button>()!);
                game.Ui.Press(KeyCode.Enter);
            }
            else
            {
                game.Ui.Click(target);
            }
            game.Ui.Frames(30);
            return Outcome(game, sounds, log);
        }

        var clicked = Run(byFocus: false);
        var pressed = Run(byFocus: true);
        // Guards against two runs that agree because nothing happened. A click that plays no sound
        // and leaves just these two screens active gives exactly this text and fails; with a sound
        // the text ends in "+sound" and passes.
        Assert.NotEqual("HomeScreen,NoInternetScreen", clicked.Item2 + (clicked.Item1 == "" ? "" : "+sound"));
        // Tuples compare by value, so sounds, active screens and log lines must all match, order
        // included.
        Assert.Equal(clicked, pressed);
    }
}

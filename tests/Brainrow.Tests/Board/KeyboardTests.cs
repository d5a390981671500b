using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Board;

public class KeyboardTests
{
    private static readonly string[] Capitals = BoardBuildTests.Capitals;

    private static GameObject Pop(string letter) => Controller.keys[letter].gameObject.Find("Pop")!;

    [Fact]
    public void A_physical_letter_in_either_case_presses_its_on_screen_key_with_pop_up_and_sound()
    {
        using var board = With(Capitals);
        int clicks = Played(Sound.keyboardTypeSound);
        board.Ui.Type("o");
        Assert.True(Pop("O").activeSelf);
        board.Ui.Type("S");
        Assert.Equal((AfterTyping(0, "OS"), clicks + 2), (Letters(0), Played(Sound.keyboardTypeSound)));
        board.Ui.Wait(0.2f);
        Assert.False(Pop("O").activeSelf);
        Assert.False(Pop("S").activeSelf);
        // Other characters are not keys of the board.
        board.Ui.Type("1 .é");
        Assert.Equal((AfterTyping(0, "OS"), clicks + 2), (Letters(0), Played(Sound.keyboardTypeSound)));
    }

    [Fact]
    public void A_tap_on_a_key_shows_its_pop_up_while_held_and_types_its_letter()
    {
        using var board = With(Capitals);
        var key = Controller.keys["L"].gameObject;
        var centre = key.Rect.DrawnRect.Center;
        var driver = new Hosting.HeadlessDriver(board.Game.Host);
        driver.Frame(new InputFrame { Pointer = centre, PointerDown = true, PointerInCanvasUnits = true });
        Assert.True(Pop("L").activeSelf);
        Assert.Equal(AfterTyping(0, ""), Letters(0));
        driver.Frame(new InputFrame { Pointer = centre, PointerDown = false, PointerInCanvasUnits = true });
        Assert.False(Pop("L").activeSelf);
        Assert.Equal(AfterTyping(0, "L"), Letters(0));
        board.Ui.Click("Board/Keyboard/KeyO");
        Assert.Equal(AfterTyping(0, "LO"), Letters(0));
        board.Ui.Click("Board/Keyboard/Key_delete");
        Assert.Equal(AfterTyping(0, "L"), Letters(0));
        board.Ui.Click("Board/Keyboard/Key_clear");
        Assert.Equal(AfterTyping(0, ""), Letters(0));
    }

    [Theory]
    [InlineData(4, "leeren", "löschen")]
    [InlineData(3, "vider", "effacer")]
    public void The_command_keys_read_in_the_players_language_and_still_delete_and_clear(int language, string clear, string delete)
    {
        using var board = With(Capitals);
        LanguageManager.Instance.ChangeLanguage(language);
        Assert.Equal((clear, delete), (board.Ui.TextOf("Board/Keyboard/Key_clear/Label"), board.Ui.TextOf("Board/Keyboard/Key_delete/Label")));
        board.Ui.Type("OSL");
        board.Ui.Click("Board/Keyboard/Key_delete");
        Assert.Equal("OS__", Letters(0));
        board.Ui.Click("Board/Keyboard/Key_clear");
        Assert.Equal("____", Letters(0));
    }

    [Fact]
    public void Over_the_store_the_keys_do_not_reach_the_board_and_escape_never_leaves_it()
    {
        using var board = With(Capitals);
        ScreenManager.Instance.Activate(ScreenID.StoreScreen);
        board.Ui.Type("OS");
        board.Ui.Press(KeyCode.Down);
        Assert.Equal((AfterTyping(0, ""), 0), (Letters(0), Controller.currentRow));
        ScreenManager.Instance.DeActivate(ScreenID.StoreScreen);
        board.Ui.Press(KeyCode.Escape);
        board.Ui.Type("OS");
        Assert.Equal(AfterTyping(0, "OS"), Letters(0));
        Assert.True(ScreenManager.Instance.IsGameActive());
    }

    [Fact]
    public void With_the_sound_switch_off_the_board_plays_nothing_and_its_music_follows_the_screen()
    {
        using var board = With(Capitals);
        var music = Sound.GetComponent<AudioSource>()!;
        Assert.Same(Sound.gamePlayMusic, music.clip);
        PlayerPrefs.SetInt("isMusicOn", 0);
        int sounds = AudioSystem.OneShots.Count;
        board.TypeMissing(0);
        board.Ui.Wait(1);
        Assert.True(Row(0).isAnswered);
        Assert.Equal(sounds, AudioSystem.OneShots.Count);
        Assert.True(music.mute);
        PlayerPrefs.SetInt("isMusicOn", 1);
        board.Ui.Click("GamePlayScreen/TopBar/BackButton");
        board.Ui.Frames(1);
        Assert.False(music.mute);
        Assert.Same(Sound.MenuMusic, music.clip);
    }

    [Fact]
    public void Letters_typed_over_one_another_pop_and_settle_back_to_the_cells_size()
    {
        using var board = With(Capitals);
        var label = Cells(0)[FreeCells(0)[0]]._text!;
        float size = label.fontSize;
        for (int i = 0; i < 5; i++)
        {
            board.Ui.Type("X");
            board.Ui.Press(KeyCode.Backspace);
        }
        board.Ui.Type("X");
        Assert.True(label.fontSize > size);
        board.Ui.Wait(0.3f);
        Assert.Equal(size, label.fontSize, 3);
        Assert.Equal(1f, Cells(0)[FreeCells(0)[0]].rectTransform.localScale, 3);
    }
}

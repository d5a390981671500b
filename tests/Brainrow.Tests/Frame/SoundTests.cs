/*
 * Checks, in a running headless game, when SoundManager plays effects, which music track it picks
 * and when it mutes. Tests change the stored switch or the active screens, run a frame so the
 * manager can react, and then read the music source and AudioSystem.OneShots. Effects heed the
 * switch in the call itself, while the music is checked after a frame.
 */
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class SoundTests
{
    private static SoundManager Sound => SoundManager.Instance;

    private static AudioSource Music => Sound.GetComponent<AudioSource>()!;

    [Fact]
    public void With_the_switch_off_effects_are_silent_and_the_music_is_muted_within_a_frame()
    {
        using var game = TestGame.Start();
        game.Ui.Frames(2);
        Assert.Same(Sound.MenuMusic, Music.clip);
        // Despite its name, this key silences the effects played below as well as the music.
        PlayerPrefs.SetInt("isMusicOn", 0);
        int before = AudioSystem.OneShots.Count;
        Sound.PlaySoundClip(Sound.btnClick);
        Sound.PlaySoundClip(null);
        Assert.Equal(before, AudioSystem.OneShots.Count);
        game.Ui.Frames(1);
        Assert.True(Music.mute);
        Assert.False(Sound.isBgMusicOn);
    }

    [Fact]
    public void The_track_follows_the_board_and_restarts_from_the_beginning_when_it_changes()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        // The menu track has already started by now, so starts are counted from here. The count
        // shows a real restart, which a changed clip alone would not.
        int starts = Music.StartCount;
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        game.Ui.Frames(1);
        Assert.Same(Sound.gamePlayMusic, Music.clip);
        Assert.Equal(starts + 1, Music.StartCount);
        ScreenManager.Instance.DeActivate(ScreenID.GamePlayScreen);
        game.Ui.Frames(1);
        Assert.Same(Sound.MenuMusic, Music.clip);
        Assert.Equal(starts + 2, Music.StartCount);
    }

    [Fact]
    public void Turning_sound_on_over_the_board_unmutes_then_switches_to_the_board_track()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        PlayerPrefs.SetInt("isMusicOn", 0);
        game.Ui.Frames(1);
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        game.Ui.Frames(2);
        // While muted, the choice of track stands still: the board is up, yet the menu clip stays
        // in place until sound returns.
        Assert.Same(Sound.MenuMusic, Music.clip);
        Assert.True(Music.mute);

        PlayerPrefs.SetInt("isMusicOn", 1);
        game.Ui.Frames(1);
        Assert.False(Music.mute);
        Assert.Same(Sound.gamePlayMusic, Music.clip);
        Assert.True(Music.isPlaying);
        // A position under 0.05 seconds shows that the board track began from its start instead of
        // taking over the menu track's position.
        Assert.True(Music.time < 0.05f);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_play()
    {
        using var game = TestGame.Start();
        game.Ui.Frames(1);
        // No frame runs between the two calls, so both effects carry this number, and the list
        // keeps them in call order.
        long frame = game.Host.Frame;
        Sound.CorrectAnswerPlay();
        Sound.KyboardTypingSoundPlay();
        Assert.Equal([Sound.correctAnswer!, Sound.keyboardTypeSound!],
            AudioSystem.OneShots.Where(s => s.Frame == frame).Select(s => s.Clip));
    }
}

/*
 * Pauses and resumes a headless game through Host.SetPaused and checks the music and the saved
 * preferences. The music tests put a RecordingAudio in place after the game starts but before
 * frames run, then compare its list of calls with the state of the music source. The preference
 * test reads the file back through a second store.
 */
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

/// <summary>The app paused (window minimised or out of focus) and resumed: the pause call-ins, the music, the preferences.</summary>
public class PauseTests
{
    /// <summary>What the audio device was asked to do with the music.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public List<string> Calls { get; } = new();
        public bool HasDevice => true;
        public void PlayOneShot(AudioClip clip, float volume) { }
        public void PlayMusic(AudioSource source) => Calls.Add($"play {source.clip?.name}");
        public void StopMusic(AudioSource source) => Calls.Add("stop");
        /// <summary>
        /// Left unrecorded, so that the list holds only play, stop, pause and resume calls.
        /// </summary>
        public void UpdateMusic(AudioSource source) { }
        public void PauseMusic(AudioSource source) => Calls.Add($"pause {source.clip?.name}");
        public void ResumeMusic(AudioSource source) => Calls.Add($"resume {source.clip?.name}");
    }

    /// <summary>
    /// Resolved on each read, so it follows the sound manager of the game now running.
    /// </summary>
    private static AudioSource Music => SoundManager.Instance.GetComponent<AudioSource>()!;

    [Fact]
    public void Pausing_holds_the_music_where_it_is_and_resuming_goes_on_from_there()
    {
        using var game = TestGame.Start();
        var audio = new RecordingAudio();
        AudioSystem.Backend = audio;
        game.UntilSignedIn();
        Assert.True(Music.isPlaying);
        float at = Music.time;

        game.Host.SetPaused(true);
        game.Ui.Frames(30);
        Assert.True(Music.IsHeldByPause);
        // Exact equality after thirty frames shows that the position does not creep while paused.
        Assert.Equal(at, Music.time);

        game.Host.SetPaused(false);
        game.Ui.Frames(1);
        Assert.False(Music.IsHeldByPause);
        Assert.True(Music.time > at);
        // Starts are filtered out, as they are not the subject here. What is left must be one
        // pause and then one resume; a stop would fail the comparison.
        Assert.Equal(["pause MenuMusic", "resume MenuMusic"], audio.Calls.Where(c => !c.StartsWith("play", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_track_that_starts_while_paused_stays_silent_until_the_app_comes_back()
    {
        using var game = TestGame.Start();
        var audio = new RecordingAudio();
        AudioSystem.Backend = audio;
        game.Host.SetPaused(true);
        game.Ui.Frames(5);
        Assert.True(Music.IsHeldByPause);
        Assert.DoesNotContain(audio.Calls, c => c.StartsWith("play", StringComparison.Ordinal));

        game.Host.SetPaused(false);
        // No frame runs after the release, so the resume comes from SetPaused itself. The whole
        // list is compared: the held track reaches the device as a resume, with no play before it.
        Assert.Equal(["resume MenuMusic"], audio.Calls);
    }

    [Fact]
    public void Pausing_saves_the_preferences_at_once()
    {
        using var game = TestGame.Start();
        game.UntilSignedIn();
        PlayerPrefs.SetInt("pauseProbe", 7);
        game.Host.SetPaused(true);
        // A second store on the same path knows only what is on disk. No frame has run since the
        // pause, so the value cannot have come from the delayed save.
        Assert.Equal(7, new PreferenceStore(Path.Combine(game.DataDir, "prefs.json")).GetInt("pauseProbe", 0));
    }
}

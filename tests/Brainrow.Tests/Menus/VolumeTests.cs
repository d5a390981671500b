/*
 * Drives the two volume sliders of the settings screen in a headless game and checks where each
 * level ends up: in the stored preferences, on the music source and on the one-shot effects. Each
 * test starts its own game and opens the settings from the home screen before it touches a slider,
 * by path or by raw pointer frames. The stored value can be read straight after a slide, but the
 * music source takes it over only when a frame runs.
 */
using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.UI;
using Brainrow.Hosting;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>The music and effects sliders beside the sound switch, played as a player does.</summary>
public sealed class VolumeTests
{
    private const string MusicSlider = "SettingScreen/Card/Volumes/Lines/MusicVolumeLine/MusicVolume";
    private const string EffectsSlider = "SettingScreen/Card/Volumes/Lines/EffectsVolumeLine/EffectsVolume";

    private static SettingScreen Settings => Screen<SettingScreen>(ScreenID.SettingScreen);

    /// <summary>
    /// The music source sits on the same object as the SoundManager, and it is looked up afresh at
    /// each use, so it belongs to the game the current test started.
    /// </summary>
    private static AudioSource Music => SoundManager.Instance.GetComponent<AudioSource>()!;

    [Fact]
    public void Sliding_the_music_volume_stores_it_and_the_music_follows_in_the_next_frame()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        Assert.Equal(1f, Settings.musicVolume!.value);
        game.Ui.Slide(MusicSlider, 0.4f);
        // The default of -1 lies outside the slider's range, so a key that was never written fails
        // here instead of passing for a level.
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("musicVolume", -1), 0.01f);
        game.Ui.Frames(1);
        Assert.Equal(0.4f, Music.volume, 0.01f);
        // The effects keep their own level.
        Assert.Equal(1f, DataStorage.GetEffectsVolume());
    }

    [Fact]
    public void Letting_go_of_the_effects_slider_plays_one_click_at_the_new_level_and_later_effects_keep_it()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        // The frame number is taken after the settings button was clicked, so one-shots from
        // earlier frames are left out of the count below.
        long from = game.Now;
        game.Ui.Slide(EffectsSlider, 0.25f);
        var clicks = AudioSystem.OneShots.Where(s => s.Frame >= from).ToList();
        Assert.Single(clicks);
        Assert.Same(SoundManager.Instance.btnClick, clicks[0].Clip);
        Assert.Equal(0.25f, clicks[0].Volume, 0.01f);

        game.Ui.Click("SettingScreen/Card/CloseButton");
        // The effect is played directly, so the last one-shot in the list is this one and its
        // volume shows that the level outlives the settings screen.
        SoundManager.Instance.CorrectAnswerPlay();
        Assert.Equal(0.25f, AudioSystem.OneShots[^1].Volume, 0.01f);
        Assert.Equal(1f, Music.volume);
    }

    [Fact]
    public void The_one_switch_still_silences_everything_whatever_the_volumes()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        game.Ui.Slide(MusicSlider, 0.8f);
        game.Ui.Click("SettingScreen/Card/SoundButton");
        game.Ui.Frames(1);
        Assert.True(Music.mute);
        Assert.Equal(0.5f, Settings.volumes!.alpha);
        // Counting starts after the sound switch was clicked, so only what plays while muted can
        // fail the test.
        long from = game.Now;
        game.Ui.Slide(EffectsSlider, 0.6f);
        SoundManager.Instance.BtnClickPlay();
        Assert.DoesNotContain(AudioSystem.OneShots, s => s.Frame >= from);
        // Both levels are kept for when sound comes back.
        Assert.Equal((0.8f, 0.6f), (DataStorage.GetMusicVolume(), DataStorage.GetEffectsVolume()), new ApproxPair());
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    public void Opening_settings_shows_the_stored_volumes_each_within_0_to_1(float? stored, float shown)
    {
        using var game = MenuGame.Start();
        // The preferences are changed after the game has started but before the settings open, so
        // the expected values show that opening the screen reads them again. A null deletes the
        // key and leads to the default of 1.
        foreach (var key in new[] { "musicVolume", "effectsVolume" })
        {
            if (stored is { } v) PlayerPrefs.SetFloat(key, v);
            else PlayerPrefs.DeleteKey(key);
        }
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        Assert.Equal(shown, Settings.musicVolume!.value, 0.001f);
        Assert.Equal(shown, Settings.effectsVolume!.value, 0.001f);
        game.Ui.Frames(1);
        Assert.Equal(shown, Music.volume, 0.001f);
    }

    [Fact]
    public void A_slider_dragged_past_its_ends_stops_at_0_and_1()
    {
        using var game = MenuGame.Start();
        game.Ui.Click("HomeScreen/TopBar/SettingsButton");
        var slider = Settings.musicVolume!;
        var track = slider.rectTransform.DrawnRect;
        var driver = new HeadlessDriver(game.Game.Host);
        foreach (var (x, want) in new[] { (track.X - 300, 0f), (track.X + track.Width + 300, 1f) })
        {
            // The pointer has to press inside the track, so the grab point is kept off the very
            // ends. At value 1 it lands at 0.99 of the width, and after the first drag, at value
            // 0, it lands at 0.01.
            var grab = new System.Numerics.Vector2(track.X + track.Width * Math.Clamp(slider.value, 0.01f, 0.99f), track.Center.Y);
            // A drag takes three frames: press on the track, move with the button held, then
            // release at the far point, 300 units beyond the end.
            driver.Frame(new InputFrame { Pointer = grab, PointerDown = true, PointerInCanvasUnits = true });
            driver.Frame(new InputFrame { Pointer = grab with { X = x }, PointerDown = true, PointerInCanvasUnits = true });
            driver.Frame(new InputFrame { Pointer = grab with { X = x }, PointerDown = false, PointerInCanvasUnits = true });
            Assert.Equal(want, slider.value);
            Assert.Equal(want, DataStorage.GetMusicVolume());
        }
    }

    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Values that are only nearly equal cannot be given reliably matching hashes, so all pairs
        /// share one and Equals decides: (0.805, 0.6) matches (0.8, 0.6).
        /// </summary>
        public int GetHashCode((float, float) p) => 0;
    }
}

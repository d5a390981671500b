using Brainrow.Engine.Audio;
using Brainrow.Game.Scene;
using Brainrow.Game.Scene.Sound;

namespace Brainrow.Tests.Frame;

/// <summary>Every clip as the game renders it: silent at both ends, no clicks, balanced, never near clipping.</summary>
public sealed class SoundClipTests
{
    public static TheoryData<string> Names() => new(SoundBank.All().Select(c => c.name));

    private static AudioClip Clip(string name) => SoundBank.All().Single(c => c.name == name);

    private static bool IsMusic(string name) => name is "MenuMusic" or "gamePlayMusic";

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_begins_and_ends_on_silence_and_never_clicks(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.Equal(clip.SampleCount, s.Length);
        // Silence as a 16-bit file stores it.
        Assert.True(Math.Abs(s[0]) < 1 / 32768f, $"{name} begins at {s[0]}");
        Assert.True(Math.Abs(s[^1]) < 1 / 32768f, $"{name} ends at {s[^1]}");
        // Music loops: its last samples run straight into its first.
        var looped = IsMusic(name) ? [.. s, .. s[..(clip.SampleRate / 4)]] : s;
        var click = Clicks.Find(looped, clip.SampleRate);
        Assert.True(click is null, $"{name} clicks at {click?.Seconds:0.0000} s: a step {click?.Ratio:0.0} times what it does around it");
    }

    [Fact]
    public void Each_piece_plays_at_least_a_minute_before_it_repeats()
    {
        Assert.All(SoundBank.All().Where(c => IsMusic(c.name)), c => Assert.True(c.length >= 60, $"{c.name} is {c.length:0.0} s"));
    }

    [Fact]
    public void Effects_sit_about_6_dB_above_the_music_and_even_together_stay_below_minus_1_dBFS()
    {
        var music = SoundBank.All().Where(c => IsMusic(c.name)).ToList();
        var effects = SoundBank.All().Where(c => !IsMusic(c.name)).ToList();
        float musicPeak = music.Max(c => Levels.Peak(c.Samples));
        foreach (var e in effects)
        {
            foreach (var m in music)
            {
                float above = Levels.Db(Levels.ActiveRms(e.Samples)) - Levels.Db(Levels.ActiveRms(m.Samples));
                Assert.True(above is > 4 and < 8, $"{e.name} is {above:0.0} dB above {m.name}");
            }
            // An effect at its loudest over the music at its loudest.
            float together = Levels.Db(Levels.Peak(e.Samples) + musicPeak);
            Assert.True(together < -1, $"{e.name} over the music peaks at {together:0.0} dBFS");
        }
    }

    [Fact]
    public void The_effects_differ_from_one_another()
    {
        // Clips that render alike would be one sound under several names.
        var effects = SoundBank.All().Where(c => !IsMusic(c.name)).Select(c => c.Samples).ToList();
        for (int a = 0; a < effects.Count; a++)
        {
            for (int b = a + 1; b < effects.Count; b++)
            {
                Assert.False(effects[a].Length == effects[b].Length && effects[a].SequenceEqual(effects[b]));
            }
        }
    }

    [Theory]
    [InlineData("| C4q D4q E4q | F4w |", "bar 1 is 3 beats long, not 4")]
    [InlineData("| C4w | D4h E4h F4q", "bar 2, the last, is 5 beats long")]
    [InlineData("| C4w | D4w | E4w |", "part 1 is 3 bars long, the piece 2")]
    [InlineData("| C4w | H4w |", "'H4w' is not a note")]
    [InlineData("| C4w | D4x |", "the length 'x' is not one of w h q e s")]
    public void A_slip_in_a_score_is_an_error_that_says_where(string line, string message)
    {
        var piece = new Piece("test", bpm: 120, beatsPerBar: 4, bars: 2).Part(Instrument.Flute, 1, line);
        var e = Assert.Throws<FormatException>(() => piece.Render(8000));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_unknown_chord_is_an_error_naming_it()
    {
        var piece = new Piece("test", bpm: 120, beatsPerBar: 4, bars: 1).Chords(Instrument.Pad, 1, "| Cmaj13w |");
        Assert.Contains("the chord 'maj13' is not known", Assert.Throws<FormatException>(() => piece.Render(8000)).Message);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_click_check_finds_a_wave_that_jumps_and_passes_one_that_does_not(bool restartPhase, bool clicks)
    {
        // A steady tone whose note changes midway: restarting the phase there is the old fault.
        const int rate = 32000;
        var s = new float[rate];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double hz = i < rate / 2 ? 440 : 523.25;
            if (restartPhase && i == rate / 2 + 37) phase = 0;
            phase += hz / rate;
            s[i] = 0.2f * (float)Math.Sin(2 * Math.PI * phase);
        }
        Assert.Equal(clicks, Clicks.Find(s, rate) is not null);
    }
}

/// <summary>
/// A click is a step that breaks from the wave's own curve. The second difference of a smooth
/// wave is tiny and changes slowly; at a jump it is as large as the jump. Each sample is held to
/// what the clip itself does in the quarter second around it (its 99.5th percentile there), so a
/// loud passage and a quiet one are each judged by their own steps. Smooth rendered sound stays
/// within about twice that level; the old clips' jumps reached 4 to 100 times it.
/// </summary>
public static class Clicks
{
    public const float Factor = 4;

    public sealed record Click(double Seconds, float Ratio);

    public static Click? Find(float[] s, int rate)
    {
        int n = s.Length - 2;
        if (n <= 0) return null;
        var d2 = new float[n];
        for (int i = 0; i < n; i++) d2[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        int window = Math.Max(1, rate / 4), hop = window / 2;
        var part = new List<float>(window + hop);
        for (int start = 0; start < n; start += hop)
        {
            part.Clear();
            for (int i = Math.Max(0, start - window / 4); i < Math.Min(n, start + window); i++) part.Add(d2[i]);
            part.Sort();
            float level = Math.Max(part[(int)(part.Count * 0.995)], 1e-4f);
            for (int i = start; i < Math.Min(start + hop, n); i++)
            {
                if (d2[i] > Factor * level) return new Click((i + 1) / (double)rate, d2[i] / level);
            }
        }
        return null;
    }
}

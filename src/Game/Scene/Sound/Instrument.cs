namespace Brainrow.Game.Scene.Sound;

/// <summary>
/// How one instrument sounds: a band-limited wave (its harmonics), an envelope, a little detune
/// and vibrato, a low-pass that opens with the envelope, and noise for the drums.
/// </summary>
public sealed record Instrument
{
    /// <summary>Strength of harmonics 1, 2, 3… of the wave; empty for pure noise.</summary>
    public float[] Harmonics { get; init; } = [1];

    /// <summary>Seconds to full level, from wherever the level is (a new note never jumps).</summary>
    public float Attack { get; init; } = 0.01f;

    /// <summary>Time constant, in seconds, of the fall from full level towards the sustain level.</summary>
    public float Decay { get; init; } = 0.3f;

    public float Sustain { get; init; } = 0.7f;

    /// <summary>Time constant, in seconds, of the fall to silence after the note ends.</summary>
    public float Release { get; init; } = 0.15f;

    /// <summary>A second copy of the wave this many cents sharp, mixed in equally: a slow chorus.</summary>
    public float DetuneCents { get; init; }

    public float VibratoCents { get; init; }
    public float VibratoHz { get; init; } = 5f;

    /// <summary>Seconds into a note before the vibrato has fully come in.</summary>
    public float VibratoDelay { get; init; } = 0.3f;

    /// <summary>Low-pass corner in Hz at silence; it rises by <see cref="Brightness"/> times at full level.</summary>
    public float Cutoff { get; init; } = 6000;
    public float Brightness { get; init; }

    /// <summary>High-pass corner in Hz (0 for none): keeps a shaker's noise up where it sparkles.</summary>
    public float Highpass { get; init; }

    /// <summary>White noise mixed with the wave, 0 to 1 of the output.</summary>
    public float Noise { get; init; }

    /// <summary>A falling pitch at the note's start (a soft drum's thump): semitones above the note, gone after <see cref="DropTime"/>.</summary>
    public float Drop { get; init; }
    public float DropTime { get; init; } = 0.05f;

    /// <summary>Seconds the pitch slides from the previous note of the same voice.</summary>
    public float Glide { get; init; }

    /// <summary>The note a drum hit ("x", "X") sounds, as a MIDI number.</summary>
    public int HitNote { get; init; } = 60;

    /// <summary>Overall level of the instrument.</summary>
    public float Gain { get; init; } = 1f;

    // The instruments the pieces and effects use.

    /// <summary>A breathy flute: mostly fundamental, a little air, a vibrato that comes in late.</summary>
    public static readonly Instrument Flute = new()
    {
        Harmonics = [1, 0.22f, 0.08f, 0.03f],
        Attack = 0.05f,
        Decay = 0.4f,
        Sustain = 0.75f,
        Release = 0.12f,
        VibratoCents = 12,
        VibratoHz = 5.2f,
        VibratoDelay = 0.25f,
        Cutoff = 2500,
        Brightness = 1.2f,
        Noise = 0.025f,
        Glide = 0.025f,
    };

    /// <summary>A soft electric piano: bell-like at the strike, mellow as it rings.</summary>
    public static readonly Instrument Keys = new()
    {
        Harmonics = [1, 0.35f, 0.12f, 0.1f, 0.04f, 0.03f],
        Attack = 0.006f,
        Decay = 0.7f,
        Sustain = 0.25f,
        Release = 0.35f,
        DetuneCents = 6,
        Cutoff = 1200,
        Brightness = 3f,
    };

    /// <summary>A warm pad of two detuned saw-like waves behind a closed filter; swells in and out.</summary>
    public static readonly Instrument Pad = new()
    {
        Harmonics = [1, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f, 0.12f],
        Attack = 0.45f,
        Decay = 1.5f,
        Sustain = 0.85f,
        Release = 0.6f,
        DetuneCents = 9,
        VibratoCents = 4,
        VibratoHz = 0.4f,
        VibratoDelay = 0,
        Cutoff = 700,
        Brightness = 0.6f,
    };

    /// <summary>A kalimba-like pluck: quick strike, fast decay, no sustain.</summary>
    public static readonly Instrument Pluck = new()
    {
        Harmonics = [1, 0.1f, 0.25f, 0.02f, 0.06f],
        Attack = 0.003f,
        Decay = 0.28f,
        Sustain = 0,
        Release = 0.12f,
        Cutoff = 1800,
        Brightness = 2f,
    };

    /// <summary>A glassy bell: bright partials that fade ahead of the fundamental through the closing filter.</summary>
    public static readonly Instrument Bell = new()
    {
        Harmonics = [1, 0.05f, 0.3f, 0.02f, 0.12f, 0, 0.05f],
        Attack = 0.004f,
        Decay = 0.55f,
        Sustain = 0,
        Release = 0.3f,
        DetuneCents = 3,
        Cutoff = 1500,
        Brightness = 3f,
    };

    /// <summary>A round bass: fundamental with a touch of second harmonic, plucked.</summary>
    public static readonly Instrument Bass = new()
    {
        Harmonics = [1, 0.3f, 0.08f],
        Attack = 0.012f,
        Decay = 0.6f,
        Sustain = 0.45f,
        Release = 0.1f,
        Cutoff = 400,
        Brightness = 1.5f,
        Glide = 0.015f,
    };

    /// <summary>A shaker: high-passed noise with a soft start and a short tail.</summary>
    public static readonly Instrument Shaker = new()
    {
        Harmonics = [],
        Noise = 1,
        Attack = 0.006f,
        Decay = 0.035f,
        Sustain = 0,
        Release = 0.03f,
        Cutoff = 9000,
        Highpass = 5000,
    };

    /// <summary>A brushed snare: a band of noise around 2 kHz, gentle.</summary>
    public static readonly Instrument Brush = new()
    {
        Harmonics = [],
        Noise = 1,
        Attack = 0.008f,
        Decay = 0.09f,
        Sustain = 0,
        Release = 0.05f,
        Cutoff = 3500,
        Highpass = 1200,
    };

    /// <summary>A soft kick: a sine that falls in pitch, felt more than heard.</summary>
    public static readonly Instrument Kick = new()
    {
        Harmonics = [1],
        Attack = 0.004f,
        Decay = 0.14f,
        Sustain = 0,
        Release = 0.06f,
        Drop = 14,
        DropTime = 0.04f,
        Cutoff = 500,
        HitNote = 33,
    };
}

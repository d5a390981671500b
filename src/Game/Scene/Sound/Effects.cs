namespace Brainrow.Game.Scene.Sound;

/// <summary>The effects, each a few shaped notes. Levels are set afterwards by the sound bank.</summary>
public static class Effects
{
    /// <summary>A soft round pop whose pitch drops as it sounds.</summary>
    private static readonly Instrument Pop = new()
    {
        Harmonics = [1, 0.15f],
        Attack = 0.002f,
        Decay = 0.03f,
        Sustain = 0,
        Release = 0.02f,
        Drop = 7,
        DropTime = 0.015f,
        Cutoff = 2500,
        Brightness = 1,
    };

    /// <summary>A short woody knock.</summary>
    private static readonly Instrument Wood = new()
    {
        Harmonics = [1, 0, 0.25f, 0, 0.08f],
        Attack = 0.0012f,
        Decay = 0.016f,
        Sustain = 0,
        Release = 0.012f,
        Drop = 3,
        DropTime = 0.006f,
        Cutoff = 3000,
        Brightness = 1,
    };

    /// <summary>A puff of bright noise for the edge of a tap.</summary>
    private static readonly Instrument Tick = new()
    {
        Harmonics = [],
        Noise = 1,
        Attack = 0.001f,
        Decay = 0.006f,
        Sustain = 0,
        Release = 0.005f,
        Cutoff = 8000,
        Highpass = 2500,
    };

    /// <summary>A clear chime: a bell with a longer ring.</summary>
    private static readonly Instrument Chime = Instrument.Bell with { Decay = 0.35f, Release = 0.25f, Cutoff = 2500, Brightness = 2 };

    /// <summary>A muted, hollow tone for a miss: odd harmonics behind a closed filter.</summary>
    private static readonly Instrument Muted = new()
    {
        Harmonics = [1, 0, 0.3f, 0, 0.15f, 0, 0.08f],
        Attack = 0.012f,
        Decay = 0.18f,
        Sustain = 0.5f,
        Release = 0.07f,
        Cutoff = 600,
        Brightness = 0.8f,
        Glide = 0.05f,
        VibratoCents = 15,
        VibratoHz = 6,
        VibratoDelay = 0.1f,
    };

    /// <summary>Airy high noise that swells and fades: the shimmer under a sparkle.</summary>
    private static readonly Instrument Shimmer = new()
    {
        Harmonics = [],
        Noise = 1,
        Attack = 0.06f,
        Decay = 0.12f,
        Sustain = 0,
        Release = 0.1f,
        Cutoff = 12000,
        Highpass = 6000,
    };

    /// <summary>A bright, slightly hollow metal for coins.</summary>
    private static readonly Instrument Coin = new()
    {
        Harmonics = [1, 0, 0.35f, 0, 0.18f, 0, 0.08f],
        Attack = 0.002f,
        Decay = 0.12f,
        Sustain = 0.25f,
        Release = 0.1f,
        Cutoff = 4000,
        Brightness = 1,
    };

    private static float N(int midi) => Piece.Hz(midi);

    public static Effect Click() => new Effect("btnClick", 0.14f)
        .Note(Pop, 0, 0.03f, N(76))
        .Note(Tick, 0, 0.004f, 0, 0.25f);

    public static Effect Key() => new Effect("keyboardTypeSound", 0.09f)
        .Note(Wood, 0, 0.02f, N(86))
        .Note(Tick, 0, 0.003f, 0, 0.35f);

    /// <summary>Three rising chime notes of a major chord, the last left to ring.</summary>
    public static Effect Correct() => new Effect("correctAnswer", 1.1f)
        .Note(Chime, 0, 0.07f, N(79), 0.8f)
        .Note(Chime, 0.075f, 0.07f, N(84), 0.9f)
        .Note(Chime, 0.15f, 0.3f, N(88))
        .Note(Instrument.Pad with { Attack = 0.02f, Release = 0.15f, Cutoff = 1200 }, 0.15f, 0.25f, N(72), 0.35f);

    /// <summary>Two soft falling notes, the second sagging: a gentle "uh-oh", never a buzzer.</summary>
    public static Effect Wrong() => new Effect("wrongAnswer", 0.75f)
        .Note(Muted, 0, 0.13f, N(62), 0.9f)
        .Note(Muted, 0.16f, 0.3f, N(58))
        .Note(Instrument.Kick with { Drop = 4, Decay = 0.1f }, 0, 0.05f, N(38), 0.4f);

    /// <summary>A quick climb up a pentatonic scale over a shimmer.</summary>
    public static Effect Reveal()
    {
        var e = new Effect("letterReveal", 0.8f).Note(Shimmer, 0, 0.15f, 0, 0.25f);
        int[] climb = [84, 86, 88, 91, 93, 96];
        for (int i = 0; i < climb.Length; i++) e.Note(Chime, i * 0.035f, 0.04f, N(climb[i]), 0.55f + 0.08f * i);
        return e;
    }

    /// <summary>A latch giving way, then chimes that climb: higher and longer for the stronger power-ups.</summary>
    public static Effect Unlock(int power)
    {
        var e = new Effect($"power{power}Click", 0.65f + 0.1f * power)
            .Note(Wood, 0, 0.02f, N(69))
            .Note(Tick, 0, 0.004f, 0, 0.4f)
            .Note(Wood, 0.05f, 0.02f, N(64), 0.8f);
        int[] steps = [0, 7, 12, 16];
        int root = 74 + 2 * power;
        for (int i = 0; i <= power; i++) e.Note(Chime, 0.09f + i * 0.06f, 0.06f + (i == power ? 0.15f : 0), N(root + steps[i]), 0.7f + 0.1f * i);
        if (power == 3) e.Note(Shimmer, 0.15f, 0.1f, 0, 0.2f);
        return e;
    }

    /// <summary>Coins landing: two bright two-note "ka-chings", the second a little softer.</summary>
    public static Effect Coins() => new Effect("coinAwardedSound", 0.9f)
        .Note(Coin, 0, 0.06f, N(83), 0.8f)
        .Note(Coin, 0.06f, 0.22f, N(88))
        .Note(Coin, 0.2f, 0.06f, N(83), 0.55f)
        .Note(Coin, 0.26f, 0.25f, N(88), 0.7f)
        .Note(Shimmer, 0.05f, 0.1f, 0, 0.15f);

    /// <summary>A small fanfare: a rising arpeggio to the octave over a swelling chord, with a sparkle on top.</summary>
    public static Effect LevelComplete()
    {
        var e = new Effect("levelComplete", 2.2f);
        int[] rise = [72, 76, 79];
        for (int i = 0; i < rise.Length; i++) e.Note(Chime, i * 0.12f, 0.1f, N(rise[i]), 0.8f);
        e.Note(Chime, 0.36f, 0.6f, N(84));
        var swell = Instrument.Pad with { Attack = 0.12f, Release = 0.35f, Cutoff = 1100 };
        foreach (var n in (int[])[60, 64, 67, 72]) e.Note(swell, 0.34f, 0.9f, N(n), 0.45f);
        e.Note(Instrument.Bass with { Release = 0.3f }, 0.34f, 0.8f, N(48), 0.6f);
        int[] sparkle = [91, 96, 100];
        for (int i = 0; i < sparkle.Length; i++) e.Note(Chime, 0.5f + i * 0.05f, 0.04f, N(sparkle[i]), 0.35f);
        e.Note(Shimmer, 0.4f, 0.2f, 0, 0.2f);
        return e;
    }
}

namespace Brainrow.Game.Scene.Sound;

/// <summary>A short effect: notes of instruments placed in seconds, each on a voice of its own.</summary>
public sealed class Effect(string name, float seconds)
{
    private readonly List<(Instrument Instrument, float At, float Length, float Hz, float Velocity)> notes = new();

    public string Name { get; } = name;

    public int SampleCount(int rate) => (int)Math.Round(seconds * rate);

    public Effect Note(Instrument instrument, float at, float length, float hz, float velocity = 1)
    {
        notes.Add((instrument, at, length, hz, velocity));
        return this;
    }

    public float[] Render(int rate)
    {
        var samples = new float[SampleCount(rate)];
        uint seed = 11;
        foreach (var n in notes)
        {
            var voice = new Voice(n.Instrument, rate, seed++);
            voice.Play(samples, (int)(n.At * rate), Math.Max(1, (int)(n.Length * rate)), n.Hz, n.Velocity);
            voice.Finish(samples, samples.Length);
        }
        // Every tail is let go well before the end; the last milliseconds make sure of silence.
        Piece.Fade(samples, (int)(0.001f * rate), (int)(0.02f * rate));
        return samples;
    }
}

/// <summary>Loudness in the terms the mix is balanced in.</summary>
public static class Levels
{
    public static float Db(float amplitude) => 20 * MathF.Log10(Math.Max(amplitude, 1e-9f));

    public static float Amplitude(float db) => MathF.Pow(10, db / 20);

    public static float Peak(float[] s)
    {
        float peak = 0;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>RMS over the part of the clip that sounds: from the first to the last sample within 20 dB of its peak.</summary>
    public static float ActiveRms(float[] s)
    {
        float gate = Peak(s) * 0.1f;
        int first = Array.FindIndex(s, x => Math.Abs(x) >= gate);
        int last = Array.FindLastIndex(s, x => Math.Abs(x) >= gate);
        if (first < 0) return 0;
        double sum = 0;
        for (int i = first; i <= last; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / (last - first + 1));
    }

    /// <summary>Scales the clip to the wanted loudness, or lower if its peak would pass the ceiling.</summary>
    public static float[] Normalise(float[] s, float rmsDb, float ceilingDb)
    {
        float rms = ActiveRms(s);
        if (rms <= 0) return s;
        float gain = Math.Min(Amplitude(rmsDb) / rms, Amplitude(ceilingDb) / Peak(s));
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }
}

namespace Brainrow.Game.Scene.Sound;

/// <summary>
/// One sounding voice of an instrument. It lives for a whole piece: its oscillators keep their
/// phase from note to note, and its envelope starts each note from the level it is at, so a
/// new note never jumps the wave. Notes are written into a buffer by adding.
/// </summary>
public sealed class Voice
{
    private const int TableSize = 2048;
    private static readonly float[] Sine = BuildTable([1]);

    private readonly Instrument instrument;
    private readonly float[] table;
    private readonly int rate;
    private readonly float attackStep;
    private readonly float decayK;
    private readonly float releaseK;
    private readonly float detune;
    private uint noiseState;

    private double phase;
    private double phase2;
    private double vibratoPhase;
    private float level;
    private bool attacking;
    private float frequency;
    private float low1;
    private float low2;
    private float high;
    private int position;
    private float gain;

    public Voice(Instrument instrument, int rate, uint seed = 1)
    {
        this.instrument = instrument;
        this.rate = rate;
        table = instrument.Harmonics.Length == 0 ? Sine : BuildTable(instrument.Harmonics);
        attackStep = 1f / Math.Max(1, instrument.Attack * rate);
        decayK = MathF.Exp(-1f / Math.Max(1, instrument.Decay * rate));
        releaseK = MathF.Exp(-1f / Math.Max(1, instrument.Release * rate));
        detune = MathF.Pow(2, instrument.DetuneCents / 1200f);
        noiseState = seed * 2654435761u | 1;
    }

    /// <summary>Plays a note from <paramref name="start"/> for <paramref name="length"/> samples, after letting the voice ring on up to it.</summary>
    public void Play(float[] buffer, int start, int length, float hz, float velocity)
    {
        Run(buffer, start, gate: false, 0, 0);
        float from = frequency <= 0 ? hz : frequency;
        attacking = true;
        Run(buffer, Math.Min(buffer.Length, start + length), gate: true, hz, velocity, from);
    }

    /// <summary>Lets the last note ring out to the given sample.</summary>
    public void Finish(float[] buffer, int end) => Run(buffer, Math.Min(buffer.Length, end), gate: false, 0, 0);

    private void Run(float[] buffer, int end, bool gate, float hz, float velocity, float fromHz = 0)
    {
        var ins = instrument;
        if (gate)
        {
            gain = velocity * ins.Gain;
            frequency = fromHz;
        }
        if (!gate && level <= 0)
        {
            // Silent: only the oscillators move on, so the next note finds them where they would be.
            int skip = end - position;
            if (skip > 0 && frequency > 0)
            {
                phase = Frac(phase + skip * (double)frequency / rate);
                phase2 = Frac(phase2 + skip * (double)frequency * detune / rate);
            }
            position = Math.Max(position, end);
            return;
        }
        int noteStart = position;
        float glideK = ins.Glide > 0 ? 1 - MathF.Exp(-1f / (ins.Glide * rate)) : 1;
        float dropK = ins.Drop > 0 ? MathF.Exp(-1f / (ins.DropTime * rate)) : 0;
        float drop = gate ? ins.Drop : 0;
        float vibratoStep = ins.VibratoHz / rate;
        float vibratoRamp = ins.VibratoDelay > 0 ? 1f / (ins.VibratoDelay * rate) : 1;
        float vibratoDepth = ins.VibratoCents * 0.000578f;
        float highA = ins.Highpass > 0 ? Coefficient(ins.Highpass) : 0;
        bool twin = ins.DetuneCents != 0;
        float waveMix = 1 - ins.Noise;
        for (int i = position; i < end; i++)
        {
            if (gate)
            {
                if (attacking)
                {
                    level += attackStep;
                    if (level >= 1)
                    {
                        level = 1;
                        attacking = false;
                    }
                }
                else
                {
                    level = ins.Sustain + (level - ins.Sustain) * decayK;
                }
                frequency += (hz - frequency) * glideK;
            }
            else
            {
                level *= releaseK;
                if (level < 1e-5f)
                {
                    level = 0;
                    position = i;
                    Run(buffer, end, false, 0, 0);
                    return;
                }
            }
            float f = frequency;
            if (drop > 0.001f)
            {
                f *= MathF.Exp(drop * 0.05776f);
                drop *= dropK;
            }
            if (vibratoDepth > 0)
            {
                float into = Math.Min(1, (i - noteStart) * vibratoRamp);
                vibratoPhase = Frac(vibratoPhase + vibratoStep);
                f *= 1 + vibratoDepth * into * Read(Sine, vibratoPhase);
            }
            double step = f / (double)rate;
            phase = Frac(phase + step);
            float x = Read(table, phase);
            if (twin)
            {
                phase2 = Frac(phase2 + step * detune);
                x = (x + Read(table, phase2)) * 0.5f;
            }
            x *= waveMix;
            if (ins.Noise > 0) x += ins.Noise * NextNoise();
            float lowA = Coefficient(ins.Cutoff * (1 + ins.Brightness * level));
            low1 += (x - low1) * lowA;
            low2 += (low1 - low2) * lowA;
            float y = low2;
            if (highA > 0)
            {
                high += (y - high) * highA;
                y -= high;
            }
            buffer[i] += y * level * gain;
        }
        position = Math.Max(position, end);
    }

    private float Coefficient(float hz)
    {
        float w = 2 * MathF.PI * Math.Min(hz, rate * 0.45f) / rate;
        return w / (1 + w);
    }

    private float NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2 - 1;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static float Read(float[] t, double phase)
    {
        double p = phase * TableSize;
        int i = (int)p;
        float frac = (float)(p - i);
        float a = t[i & (TableSize - 1)];
        float b = t[(i + 1) & (TableSize - 1)];
        return a + (b - a) * frac;
    }

    /// <summary>One cycle of the wave, scaled to a peak of 1.</summary>
    private static float[] BuildTable(float[] harmonics)
    {
        var t = new float[TableSize];
        for (int i = 0; i < TableSize; i++)
        {
            double x = 2 * Math.PI * i / TableSize;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            t[i] = (float)v;
        }
        float peak = t.Max(MathF.Abs);
        if (peak > 0)
        {
            for (int i = 0; i < TableSize; i++) t[i] /= peak;
        }
        return t;
    }
}

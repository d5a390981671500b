using Brainrow.Engine.Audio;

namespace Brainrow.Game.Scene;

/// <summary>The game's sounds, synthesised at start-up so nothing is downloaded.</summary>
public static class SoundBank
{
    private const int Rate = 22050;

    public static AudioClip Click() => Tone("btnClick", 0.05f, 880, 0.35f, decay: 60);
    public static AudioClip Key() => Tone("keyboardTypeSound", 0.035f, 1320, 0.25f, decay: 90);
    public static AudioClip Correct() => Notes("correctAnswer", 0.09f, 0.4f, 659, 784, 1047);
    public static AudioClip Wrong() => Notes("wrongAnswer", 0.12f, 0.35f, 330, 262);
    public static AudioClip Reveal() => Notes("letterReveal", 0.06f, 0.3f, 988, 1319);
    public static AudioClip Power(int n) => Notes($"power{n}Click", 0.07f, 0.35f, 523 + n * 60, 784 + n * 60);
    public static AudioClip LevelComplete() => Notes("levelComplete", 0.12f, 0.45f, 523, 659, 784, 1047, 1319);
    public static AudioClip Coins() => Notes("coinAwardedSound", 0.06f, 0.4f, 1568, 2093, 1568, 2093);

    public static AudioClip MenuMusic() => Music("MenuMusic", 0.28f, [262, 330, 392, 330, 349, 440, 523, 440]);
    public static AudioClip GameMusic() => Music("gamePlayMusic", 0.22f, [392, 494, 587, 494, 440, 523, 659, 523]);

    private static AudioClip Tone(string name, float seconds, float freq, float volume, float decay)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            samples[i] = MathF.Sin(2 * MathF.PI * freq * t) * volume * MathF.Exp(-t * decay);
        }
        return new AudioClip(name, samples, Rate);
    }

    private static AudioClip Notes(string name, float noteSeconds, float volume, params float[] freqs)
    {
        int per = (int)(noteSeconds * Rate);
        var samples = new float[per * freqs.Length + Rate / 10];
        for (int n = 0; n < freqs.Length; n++)
        {
            for (int i = 0; i < per * 2 && n * per + i < samples.Length; i++)
            {
                float t = i / (float)Rate;
                samples[n * per + i] += MathF.Sin(2 * MathF.PI * freqs[n] * t) * volume * MathF.Exp(-t * 14);
            }
        }
        return new AudioClip(name, samples, Rate);
    }

    private static AudioClip Music(string name, float beat, float[] melody)
    {
        int per = (int)(beat * Rate);
        var samples = new float[per * melody.Length * 2];
        for (int bar = 0; bar < 2; bar++)
        {
            for (int n = 0; n < melody.Length; n++)
            {
                int start = (bar * melody.Length + n) * per;
                for (int i = 0; i < per; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Min(1, t * 40) * MathF.Exp(-t * 5);
                    float bass = MathF.Sin(2 * MathF.PI * melody[(n / 4) * 4] / 2 * t) * 0.05f;
                    samples[start + i] = MathF.Sin(2 * MathF.PI * melody[n] * t) * 0.08f * env + bass;
                }
            }
        }
        return new AudioClip(name, samples, Rate);
    }
}

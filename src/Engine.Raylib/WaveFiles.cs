/*
 * Turns a clip's float samples into 16-bit PCM in a managed array, then lends that array to
 * raylib's exporter, which writes the file.
 */
using Brainrow.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>Writes clips as 16-bit mono WAV files, so they can be heard and measured without a sound card.</summary>
public static unsafe class WaveFiles
{
    public static void Save(AudioClip clip, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        // Clamping first keeps loud samples from overflowing the short: 1.5 becomes 32767 and -1
        // becomes -32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        RaylibLog.Install();
        bool saved;
        // The array is pinned only inside this block, so the native export must finish before it
        // ends.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            saved = RL.ExportWave(wave, path);
        }
        if (!saved) throw new IOException($"the sound '{clip.name}' could not be written to '{path}'");
    }
}

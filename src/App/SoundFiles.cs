/*
 * Saves each clip of the sound bank into a folder and prints its path and length, returning 0 when
 * all are written and 1 at the first failure.
 */
using Brainrow.Engine.Raylib;
using Brainrow.Game.Scene;

namespace Brainrow.App;

/// <summary>--write-sounds: every clip the game plays, as WAV files named after the clip.</summary>
public static class SoundFiles
{
    public static int Write(string folder)
    {
        // The try surrounds the whole loop: a failure skips the remaining clips, and those already
        // saved stay in the folder.
        try
        {
            foreach (var clip in SoundBank.All())
            {
                var path = Path.Combine(folder, clip.name + ".wav");
                WaveFiles.Save(clip, path);
                Console.WriteLine($"{path}  {clip.length:0.00} s");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Brainrow: cannot write the sounds to '{folder}': {ex.Message}");
            return 1;
        }
    }
}

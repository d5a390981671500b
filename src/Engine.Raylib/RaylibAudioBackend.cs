using System.Runtime.InteropServices;
using Brainrow.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// Plays the engine's clips through raylib. Without a sound device every call returns at once,
/// so the engine's audio model behaves the same either way. Call from the window's thread.
/// </summary>
public sealed unsafe partial class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Copies of one clip that may sound at once; a further one-shot restarts the oldest.</summary>
    private const int VoicesPerClip = 6;

    private static bool deviceOpened;

    private readonly List<AudioClip> loaded = new();
    private readonly Dictionary<AudioSource, Track> music = new();
    private bool loadFailureLogged;
    private bool disposed;

    public RaylibAudioBackend()
    {
        RaylibLog.Install();
        if (!deviceOpened)
        {
            QuietAlsaWithoutSoundCard();
            // Its failure is reported below in one line of our own.
            RaylibLog.Quiet(RL.InitAudioDevice);
            deviceOpened = true;
        }
        HasDevice = RL.IsAudioDeviceReady();
        if (!HasDevice) Log.Warning("Audio: no sound device; the game runs silent.");
    }

    public bool HasDevice { get; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!HasDevice || disposed) return;
        var sound = SoundFor(clip);
        if (sound is null) return;
        var voice = sound.FreeVoice();
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        RL.PlaySound(voice);
    }

    public void PlayMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        Release(source);
        if (source.clip is not { } clip || SoundFor(clip) is not { } sound) return;
        // Its own voice, so one-shots of the same clip never cut the music.
        var track = new Track(clip, RL.LoadSoundAlias(sound.Main), Level(source));
        music[source] = track;
        RL.SetSoundVolume(track.Voice, track.Volume);
        RL.PlaySound(track.Voice);
    }

    public void StopMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        Release(source);
    }

    /// <summary>Follows the source's volume and mute, and restarts a looping clip once it has ended.</summary>
    public void UpdateMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        if (!music.TryGetValue(source, out var track)) return;
        if (!source.isPlaying || source.clip != track.Clip)
        {
            if (source.isPlaying) PlayMusic(source);
            else if (!RL.IsSoundPlaying(track.Voice)) Release(source);
            return;
        }
        float level = Level(source);
        if (Math.Abs(level - track.Volume) > 1e-4f)
        {
            track.Volume = level;
            RL.SetSoundVolume(track.Voice, level);
        }
        if (!RL.IsSoundPlaying(track.Voice) && source.loop) RL.PlaySound(track.Voice);
    }

    public void PauseMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        if (music.TryGetValue(source, out var track)) RL.PauseSound(track.Voice);
    }

    public void ResumeMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        if (music.TryGetValue(source, out var track)) RL.ResumeSound(track.Voice);
        else PlayMusic(source);
    }

    private static float Level(AudioSource source) => source.mute ? 0 : Math.Clamp(source.volume, 0, 1);

    private void Release(AudioSource source)
    {
        if (!music.Remove(source, out var track)) return;
        RL.StopSound(track.Voice);
        RL.UnloadSoundAlias(track.Voice);
    }

    /// <summary>The clip's sound, built once from its samples and kept on the clip.</summary>
    private ClipSound? SoundFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cached) return cached.Valid ? cached : null;
        var sound = ClipSound.Build(clip);
        clip.BackendHandle = sound;
        if (sound.Valid)
        {
            loaded.Add(clip);
            return sound;
        }
        if (!loadFailureLogged)
        {
            loadFailureLogged = true;
            Log.Error($"Audio: could not load the sound for clip '{clip.name}' ({clip.Samples.Length} samples at {clip.SampleRate} Hz).");
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var source in music.Keys.ToList()) Release(source);
        foreach (var clip in loaded)
        {
            if (clip.BackendHandle is ClipSound sound) sound.Unload();
            // A later backend must not find a sound that no longer exists.
            clip.BackendHandle = null;
        }
        loaded.Clear();
        if (deviceOpened && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        deviceOpened = false;
    }

    /// <summary>
    /// With no sound card ALSA prints dozens of lines while the device is probed. An empty
    /// configuration removes most, a silent error handler the rest; both only when there is no
    /// card ALSA could have used, so a real machine keeps its configuration and its diagnostics.
    /// </summary>
    private static void QuietAlsaWithoutSoundCard()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null) return;
        try
        {
            bool hasCard = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
            if (hasCard) return;
            var empty = Path.Combine(Path.GetTempPath(), "brainrow-alsa-empty.conf");
            if (!File.Exists(empty)) File.WriteAllText(empty, "");
            // The native library reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
            _ = setenv("ALSA_CONFIG_PATH", empty, 0);
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Only the noise is at stake.
        }
        try
        {
            // The audio library opens the same libasound later, so the handler set here is the one it uses.
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing will print.
        }
    }

    /// <summary>ALSA's handler is variadic; the extra arguments are simply not read.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private sealed class Track(AudioClip clip, Sound voice, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Voice { get; } = voice;
        public float Volume { get; set; } = volume;
    }

    /// <summary>A clip loaded as a sound, plus aliases of it so one-shots overlap.</summary>
    private sealed class ClipSound
    {
        private readonly List<Sound> voices = new();
        private int next;

        private ClipSound(Sound main, bool valid)
        {
            Main = main;
            Valid = valid;
            if (valid) voices.Add(main);
        }

        public Sound Main { get; }
        public bool Valid { get; }

        public static ClipSound Build(AudioClip clip)
        {
            int n = clip.Samples.Length;
            if (n == 0 || clip.SampleRate <= 0) return new ClipSound(default, false);
            var pcm = new short[n];
            for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            Sound sound;
            fixed (short* data = pcm)
            {
                // LoadSoundFromWave converts into its own buffer, so the managed samples can go afterwards.
                var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                sound = RL.LoadSoundFromWave(wave);
            }
            return new ClipSound(sound, RL.IsSoundValid(sound));
        }

        public Sound FreeVoice()
        {
            foreach (var v in voices)
            {
                if (!RL.IsSoundPlaying(v)) return v;
            }
            if (voices.Count < VoicesPerClip)
            {
                var alias = RL.LoadSoundAlias(Main);
                voices.Add(alias);
                return alias;
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Count;
            RL.StopSound(oldest);
            return oldest;
        }

        public void Unload()
        {
            if (!Valid) return;
            for (int i = 1; i < voices.Count; i++) RL.UnloadSoundAlias(voices[i]);
            RL.UnloadSound(Main);
            voices.Clear();
        }
    }
}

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

    /// <summary>Frames of music handed to the device at a time: at 32 kHz a quarter second, so a slow frame never starves it.</summary>
    private const int MusicChunk = 8192;

    /// <summary>The largest change of music volume in one frame: a mute or a slider fades over a few frames instead of stepping.</summary>
    private const float VolumeStep = 0.15f;

    private static bool deviceOpened;

    private readonly List<AudioClip> loaded = new();
    private readonly Dictionary<AudioSource, Track> music = new();
    private readonly List<AudioClip> deferred = new();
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
        else RL.SetAudioStreamBufferSizeDefault(MusicChunk);
    }

    public bool HasDevice { get; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!HasDevice || disposed) return;
        PrepareDeferred();
        var sound = SoundFor(clip);
        if (sound is null) return;
        var voice = sound.FreeVoice();
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        RL.PlaySound(voice);
    }

    public void Preload(AudioClip clip)
    {
        if (HasDevice && !disposed) Prepare(clip);
    }

    /// <summary>
    /// Clips are made on a worker, but not while the first frame is being made: that frame is the
    /// start-up's, and the worker would take from it. They wait for the next frame.
    /// </summary>
    private void Prepare(AudioClip clip)
    {
        if (Time.frameCount > 1) clip.Prepare();
        else if (!deferred.Contains(clip)) deferred.Add(clip);
    }

    private void PrepareDeferred()
    {
        if (deferred.Count == 0 || Time.frameCount <= 1) return;
        foreach (var clip in deferred) clip.Prepare();
        deferred.Clear();
    }

    /// <summary>Starts the source's clip from its beginning; a clip still being made starts once it is ready.</summary>
    public void PlayMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        Release(source);
        if (source.clip is not { SampleCount: > 0, SampleRate: > 0 } clip) return;
        Prepare(clip);
        music[source] = new Track(clip, Level(source));
        Begin(music[source], source);
    }

    public void StopMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        Release(source);
    }

    /// <summary>Keeps the stream fed, follows the source's volume and mute, and starts a clip that has just become ready.</summary>
    public void UpdateMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        PrepareDeferred();
        if (!music.TryGetValue(source, out var track)) return;
        if (!source.isPlaying || source.clip != track.Clip)
        {
            if (source.isPlaying) PlayMusic(source);
            else Release(source);
            return;
        }
        if (!track.Streaming)
        {
            Begin(track, source);
            return;
        }
        float wanted = Level(source);
        if (Math.Abs(wanted - track.Volume) > 1e-4f)
        {
            track.Volume += Math.Clamp(wanted - track.Volume, -VolumeStep, VolumeStep);
            RL.SetAudioStreamVolume(track.Stream, track.Volume);
        }
        Feed(track, source.loop);
    }

    public void PauseMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        if (music.TryGetValue(source, out var track) && track.Streaming) RL.PauseAudioStream(track.Stream);
    }

    public void ResumeMusic(AudioSource source)
    {
        if (!HasDevice || disposed) return;
        if (!music.TryGetValue(source, out var track)) PlayMusic(source);
        else if (track.Streaming) RL.ResumeAudioStream(track.Stream);
    }

    /// <summary>Opens the stream once the clip's samples exist, with both halves of its buffer filled.</summary>
    private void Begin(Track track, AudioSource source)
    {
        if (!track.Clip.IsReady) return;
        var stream = RL.LoadAudioStream((uint)track.Clip.SampleRate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            if (!loadFailureLogged)
            {
                loadFailureLogged = true;
                Log.Error($"Audio: could not open a stream for the music '{track.Clip.name}'.");
            }
            music.Remove(source);
            return;
        }
        track.Stream = stream;
        track.Streaming = true;
        track.Feed.Start(track.Clip);
        RL.SetAudioStreamVolume(stream, track.Volume);
        Feed(track, source.loop);
        RL.PlayAudioStream(stream);
    }

    /// <summary>
    /// Hands the device the next chunks it has room for. Asking takes the mixer's lock, so it is asked
    /// a few times a chunk rather than every frame: a quarter of a chunk apart leaves three quarters in hand.
    /// </summary>
    private static void Feed(Track track, bool loop)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < track.NextAsk) return;
        while (RL.IsAudioStreamProcessed(track.Stream) && !track.Feed.Ended)
        {
            track.Feed.Fill(loop);
            fixed (float* data = track.Feed.Chunk) RL.UpdateAudioStream(track.Stream, data, track.Feed.Chunk.Length);
        }
        track.NextAsk = now + System.Diagnostics.Stopwatch.Frequency * MusicChunk / (4L * track.Clip.SampleRate);
    }

    private static float Level(AudioSource source) => source.mute ? 0 : Math.Clamp(source.volume, 0, 1);

    private void Release(AudioSource source)
    {
        if (!music.Remove(source, out var track) || !track.Streaming) return;
        RL.StopAudioStream(track.Stream);
        RL.UnloadAudioStream(track.Stream);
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

    private sealed class Track(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public MusicFeed Feed { get; } = new(MusicChunk);
        public AudioStream Stream { get; set; }
        public bool Streaming { get; set; }
        public float Volume { get; set; } = volume;

        /// <summary>When, in stopwatch ticks, to ask the device again whether it has room.</summary>
        public long NextAsk { get; set; }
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

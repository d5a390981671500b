using System.Collections.Concurrent;

namespace Brainrow.Engine.Audio;

/// <summary>
/// A sound made of mono PCM samples in -1..1. A clip can be made from a recipe instead: its
/// length is known at once, its samples are made the first time they are read, or ahead of that
/// on a worker thread once <see cref="Prepare"/> is called.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;
    private int preparing;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        this.samples = new Lazy<float[]>(samples);
    }

    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        this.name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        samples = new Lazy<float[]>(() =>
        {
            var made = render();
            return made.Length == sampleCount ? made : throw new InvalidOperationException($"clip '{name}' was to have {sampleCount} samples, its recipe made {made.Length}");
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; }

    /// <summary>The samples; made here, or waited for, if they are not ready yet.</summary>
    public float[] Samples => samples.Value;

    public int SampleCount { get; }
    public int SampleRate { get; }
    public float length => SampleCount / (float)SampleRate;

    /// <summary>True once the samples exist, so reading them costs nothing.</summary>
    public bool IsReady => samples.IsValueCreated;

    /// <summary>
    /// Has the samples made on a worker thread, once; a clip made from samples is ready already.
    /// Clips are made one at a time, in the order asked for, so making them takes one core, not all.
    /// </summary>
    public void Prepare()
    {
        if (IsReady || Interlocked.Exchange(ref preparing, 1) == 1) return;
        Waiting.Enqueue(this);
        if (Interlocked.Exchange(ref working, 1) == 0) ThreadPool.QueueUserWorkItem(_ => MakeWaiting());
    }

    private static readonly ConcurrentQueue<AudioClip> Waiting = new();
    private static int working;

    private static void MakeWaiting()
    {
        while (true)
        {
            while (Waiting.TryDequeue(out var clip))
            {
                try
                {
                    long started = System.Diagnostics.Stopwatch.GetTimestamp();
                    _ = clip.Samples;
                    Log.Debug($"Audio: made '{clip.name}' ({clip.length:0.00} s) in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms on a worker.");
                }
                catch (Exception e)
                {
                    // The clip stays silent; reading it again reports the same failure.
                    Log.Error($"Audio: the clip '{clip.name}' could not be made: {e.Message}");
                }
            }
            Volatile.Write(ref working, 0);
            // A clip queued after the queue looked empty, but before the flag was down, is taken here.
            if (Waiting.IsEmpty || Interlocked.Exchange(ref working, 1) == 1) return;
        }
    }

    /// <summary>Backend-owned handle (a loaded sound), set lazily by the backend.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>Plays sounds on a device; the silent backend stands in where there is none.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>The clip will be wanted soon: a backend that plays sound has it made ahead, off the frame.</summary>
    void Preload(AudioClip clip) { }
    void PlayMusic(AudioSource source);
    void StopMusic(AudioSource source);
    void UpdateMusic(AudioSource source);

    /// <summary>The app was paused: the source's music falls silent where it is.</summary>
    void PauseMusic(AudioSource source) { }

    /// <summary>The app came back: the source's music goes on from where it stopped (or starts, if it began while paused).</summary>
    void ResumeMusic(AudioSource source) { }
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public void PlayMusic(AudioSource source) { }
    public void StopMusic(AudioSource source) { }
    public void UpdateMusic(AudioSource source) { }
}

/// <summary>The engine's audio model; it records what plays so the game behaves the same with or without a device.</summary>
public static class AudioSystem
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>One-shot effects started so far, with the frame they started on and their volume.</summary>
    public static List<(long Frame, AudioClip Clip, float Volume)> OneShots { get; } = new();

    public static void Preload(AudioClip? clip)
    {
        if (clip is not null) Backend.Preload(clip);
    }

    public static void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        OneShots.Add((Time.frameCount, clip, volume));
        if (OneShots.Count > 256) OneShots.RemoveRange(0, 128);
        Backend.PlayOneShot(clip, volume);
    }
}

/// <summary>A source on an object: a clip, play, stop, mute and loop.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? current;

    public AudioClip? clip
    {
        get => current;
        set
        {
            if (current == value) return;
            if (isPlaying) Stop();
            current = value;
        }
    }

    public bool mute { get; set; }
    public bool loop { get; set; } = true;
    public float volume { get; set; } = 1f;
    public bool playOnAwake { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>Playing, but held silent while the app is paused (minimised or out of focus); it goes on when the app comes back.</summary>
    public bool IsHeldByPause => isPlaying && AppPaused;

    private static bool AppPaused => Scene.Current?.IsPaused == true;

    /// <summary>Seconds played since the clip last started.</summary>
    public float time { get; private set; }

    /// <summary>How many times playback has started from the beginning.</summary>
    public int StartCount { get; private set; }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null && !isPlaying) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        time = 0;
        StartCount++;
        // A track started while the app is paused waits, silent, for the app to come back.
        if (!AppPaused) AudioSystem.Backend.PlayMusic(this);
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        AudioSystem.Backend.StopMusic(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isPlaying) return;
        if (paused) AudioSystem.Backend.PauseMusic(this);
        else AudioSystem.Backend.ResumeMusic(this);
    }

    protected override void Update()
    {
        if (!isPlaying || clip is null || AppPaused) return;
        time += Time.unscaledDeltaTime;
        if (time >= clip.length)
        {
            if (loop) time %= Math.Max(clip.length, 0.001f);
            else isPlaying = false;
        }
        AudioSystem.Backend.UpdateMusic(this);
    }

    protected override void OnDisable() => Stop();
}

/// <summary>
/// A clip's samples handed out a chunk at a time, for a device that streams music: a looping clip
/// goes on from its last sample straight into its first, so the loop has no seam. Allocates nothing
/// once made.
/// </summary>
public sealed class MusicFeed(int chunkFrames)
{
    public float[] Chunk { get; } = new float[chunkFrames];

    public AudioClip? Clip { get; private set; }

    /// <summary>The next sample of the clip to hand out.</summary>
    public int Position { get; private set; }

    /// <summary>True once a clip that does not loop has been handed out to its end.</summary>
    public bool Ended { get; private set; }

    public void Start(AudioClip clip)
    {
        Clip = clip;
        Position = 0;
        Ended = false;
    }

    /// <summary>Fills <see cref="Chunk"/> with what comes next; silence past the end of a clip that does not loop.</summary>
    public void Fill(bool loop)
    {
        var samples = Clip?.Samples ?? [];
        int written = 0;
        while (written < Chunk.Length)
        {
            if (Position >= samples.Length)
            {
                if (!loop || samples.Length == 0)
                {
                    Array.Clear(Chunk, written, Chunk.Length - written);
                    Ended = true;
                    return;
                }
                Position = 0;
            }
            int take = Math.Min(Chunk.Length - written, samples.Length - Position);
            Array.Copy(samples, Position, Chunk, written, take);
            written += take;
            Position += take;
        }
    }
}

namespace Brainrow.Engine.Audio;

/// <summary>A sound made of mono PCM samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Backend-owned handle (a loaded sound), set lazily by the backend.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>Plays sounds on a device; the silent backend stands in where there is none.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
    void PlayOneShot(AudioClip clip, float volume);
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

    /// <summary>One-shot effects started so far, with the frame they started on.</summary>
    public static List<(long Frame, AudioClip Clip)> OneShots { get; } = new();

    public static void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        OneShots.Add((Time.frameCount, clip));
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

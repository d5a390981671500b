using BenchmarkDotNet.Attributes;
using Brainrow.Engine.Audio;
using Brainrow.Game.Scene;
using Brainrow.Game.Scene.Sound;

namespace Brainrow.Bench;

/// <summary>
/// The sounds' cost: what making the clips costs the start-up path (the scene asks for every clip),
/// and what rendering them costs the worker thread that makes them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AudioBenchmarks
{
    /// <summary>The scene's part: every clip, as the scene builder makes them.</summary>
    [Benchmark]
    public int MakeClips() => SoundBank.All().Sum(c => c.SampleCount);

    [Benchmark]
    public float[] RenderMenuPiece() => Pieces.Menu().Render(SoundBank.Rate);

    [Benchmark]
    public float[] RenderGamePiece() => Pieces.Gameplay().Render(SoundBank.Rate);

    [Benchmark]
    public int RenderEffects()
    {
        Effect[] all = [Effects.Click(), Effects.Key(), Effects.Correct(), Effects.Wrong(), Effects.Reveal(), Effects.Unlock(1), Effects.Unlock(2), Effects.Unlock(3), Effects.LevelComplete(), Effects.Coins()];
        return all.Sum(e => e.Render(SoundBank.Rate).Length);
    }

    private readonly MusicFeed feed = new(8192);

    [GlobalSetup(Target = nameof(FeedChunk))]
    public void SetupFeed() => feed.Start(new AudioClip("loop", new float[100_000], SoundBank.Rate));

    /// <summary>One chunk of music handed to the device, across the loop point now and then.</summary>
    [Benchmark]
    public void FeedChunk() => feed.Fill(loop: true);
}

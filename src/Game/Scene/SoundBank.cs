using System.Collections.Concurrent;
using Brainrow.Engine.Audio;
using Brainrow.Game.Scene.Sound;

namespace Brainrow.Game.Scene;

/// <summary>
/// The game's sounds, synthesised so nothing is downloaded. Each clip is a recipe until it is
/// first wanted; its samples are made once a run and shared by every scene that asks.
/// </summary>
public static class SoundBank
{
    public const int Rate = 32000;

    /// <summary>Loudness of the music; effects sit 6 dB above it.</summary>
    public const float MusicDb = -24;
    public const float EffectDb = MusicDb + 6;
    private const float MusicCeilingDb = -10;
    private const float EffectCeilingDb = -6;

    public static AudioClip Click() => Clip(Effects.Click, EffectDb);
    public static AudioClip Key() => Clip(Effects.Key, EffectDb - 1);
    public static AudioClip Correct() => Clip(Effects.Correct, EffectDb);
    public static AudioClip Wrong() => Clip(Effects.Wrong, EffectDb);
    public static AudioClip Reveal() => Clip(Effects.Reveal, EffectDb);
    public static AudioClip Power(int n) => Clip(() => Effects.Unlock(n), EffectDb);
    public static AudioClip LevelComplete() => Clip(Effects.LevelComplete, EffectDb);
    public static AudioClip Coins() => Clip(Effects.Coins, EffectDb);

    public static AudioClip MenuMusic() => Clip(Pieces.Menu);
    public static AudioClip GameMusic() => Clip(Pieces.Gameplay);

    /// <summary>Every clip the game plays, effects first.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Click(), Key(), Correct(), Wrong(), Reveal(), Power(1), Power(2), Power(3), LevelComplete(), Coins(), MenuMusic(), GameMusic()];

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> Made = new();

    private static AudioClip Clip(Func<Effect> recipe, float db)
    {
        var effect = recipe();
        return Shared(effect.Name, effect.SampleCount(Rate), () => Levels.Normalise(effect.Render(Rate), db, EffectCeilingDb));
    }

    private static AudioClip Clip(Func<Piece> score)
    {
        var piece = score();
        return Shared(piece.Name, piece.SampleCount(Rate), () => Levels.Normalise(piece.Render(Rate), MusicDb, MusicCeilingDb));
    }

    private static AudioClip Shared(string name, int count, Func<float[]> render)
    {
        var made = Made.GetOrAdd(name, _ => new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication));
        return new AudioClip(name, count, Rate, () => made.Value);
    }
}

using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Game.SQL;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>Short effects on request and one music track that follows the gameplay screen, all under one sound switch.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioClip? btnClick;
    public AudioClip? correctAnswer;
    public AudioClip? wrongAnswer;
    public AudioClip? letterReveal;
    public AudioClip? power1Click;
    public AudioClip? power2Click;
    public AudioClip? power3Click;
    public AudioClip? levelComplete;
    public AudioClip? keyboardTypeSound;
    public AudioClip? coinAwardedSound;
    public AudioClip? gamePlayMusic;
    public AudioClip? MenuMusic;
    public bool isBgMusicOn = true;
    public GameObject? gameScreen;

    private AudioSource? source;

    public static bool isSoundOn => DataStorage.isMusicOn();

    private AudioSource Source => source ??= gameObject.GetOrAddComponent<AudioSource>();

    public void PlaySoundClip(AudioClip? clip)
    {
        if (!DataStorage.isMusicOn() || clip is null) return;
        AudioSystem.PlayOneShot(clip, DataStorage.GetEffectsVolume());
    }

    /// <summary>A device that plays sound has every clip made now, on a worker thread, so none is made in a frame: the menu music first, the board's last.</summary>
    protected override void Start()
    {
        AudioClip?[] all = [MenuMusic, btnClick, keyboardTypeSound, correctAnswer, wrongAnswer, letterReveal, power1Click, power2Click, power3Click, levelComplete, coinAwardedSound, gamePlayMusic];
        foreach (var clip in all) AudioSystem.Preload(clip);
    }

    protected override void Update()
    {
        var music = Source;
        music.volume = DataStorage.GetMusicVolume();
        if (DataStorage.isMusicOn())
        {
            if (!isBgMusicOn)
            {
                isBgMusicOn = true;
                music.mute = false;
            }
            var wanted = gameScreen is { activeSelf: true } ? gamePlayMusic : MenuMusic;
            if (music.clip != wanted)
            {
                music.clip = wanted;
                music.Play();
            }
        }
        else if (isBgMusicOn)
        {
            isBgMusicOn = false;
            music.mute = true;
        }
    }

    public void BtnClickPlay() => PlaySoundClip(btnClick);
    public void CorrectAnswerPlay() => PlaySoundClip(correctAnswer);
    public void WrongAnswerPlay() => PlaySoundClip(wrongAnswer);
    public void LetterRevealSoundPlay() => PlaySoundClip(letterReveal);
    public void Power1ClickSoundPlay() => PlaySoundClip(power1Click);
    public void Power2ClickSoundPlay() => PlaySoundClip(power2Click);
    public void Power3ClickSoundPlay() => PlaySoundClip(power3Click);
    public void LevelCompleteSoundPlay() => PlaySoundClip(levelComplete);
    public void KyboardTypingSoundPlay() => PlaySoundClip(keyboardTypeSound);
    public void CoinAwardedSoundPlay() => PlaySoundClip(coinAwardedSound);
}

using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.Services;

/// <summary>
/// Knows the shared clips and ties the music and sound switches to the sound facility's channel volumes.
/// Every sound of the game goes to the sounds channel.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    public AudioClip? backgroundMusic;
    public AudioClip? buttonClick;
    public AudioClip? win;
    public AudioClip? lose;
    public AudioClip? reward;
    public AudioClip? levelUp;
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioClip[] dieSounds = Array.Empty<AudioClip>();
    public bool isInitialized;

    /// <summary>Played when the shop puts a bought unit on the board; may be empty.</summary>
    public AudioClip? buy;

    protected override void Start()
    {
        if (isInitialized) return;
        isInitialized = true;
        var audio = Audio.System;
        audio.IgnoreDuplicateMusic = true;
        if (backgroundMusic is not null) audio.PlayMusic(backgroundMusic, 1f, true);
        audio.SetVolume(AudioChannel.Music, SettingData.MusicEnable ? 1f : 0f);
        audio.SetVolume(AudioChannel.Sounds, SettingData.SoundEnable ? 1f : 0f);
        audio.SetVolume(AudioChannel.Interface, SettingData.SoundEnable ? 1f : 0f);
    }

    public AudioClip GetRandomHitSound() => hitSounds[RandomGen.Range(0, hitSounds.Length)];

    public AudioClip GetRandomDieSound() => dieSounds[RandomGen.Range(0, dieSounds.Length)];

    public static void PlaySound(AudioClip? audioClip) => PlaySound(audioClip, 1f);

    public static void PlaySound(AudioClip? audioClip, float volume)
    {
        if (audioClip is null) return;
        Audio.System.PlayOneShot(audioClip, volume, AudioChannel.Sounds);
    }

    public static void PlayClick()
    {
        PlaySound(Required.buttonClick);
    }

    public static void SetMusic(bool enabled) => Audio.System.SetVolume(AudioChannel.Music, enabled ? 1f : 0f);

    public static void SetSound(bool enabled)
    {
        float v = enabled ? 1f : 0f;
        Audio.System.SetVolume(AudioChannel.Interface, v);
        Audio.System.SetVolume(AudioChannel.Sounds, v);
    }
}

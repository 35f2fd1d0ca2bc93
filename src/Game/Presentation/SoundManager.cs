global using SoundClip = Quellor.Engine.AudioClip;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Plays the game's short effects through one shared source, keeps the looping ambient source, applies the
/// stored effects volume and drives the mute control. Every effect checks the sound setting at the moment it
/// plays. The clips are made in code at start-up (see <see cref="SoundBank"/>).
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance;

    public AudioSource? AmbiantSound;
    public AudioSource? MenuSoundAudioSource;
    public List<SoundClip> PinSounds = new();
    public SoundClip? PinImpact;
    public List<SoundClip> StrikeSounds = new();
    public AudioSource? CircleSource;
    public float lastPitch = 1f;
    public UIImage? MuteButton;
    public string? Unmuted;
    public string? Muted;

    public SoundClip? LaunchSound;
    public SoundClip? PressStartSound;
    public SoundClip? GameOver;
    public SoundClip? PaddleUp;
    public SoundClip? PaddleDown;
    public SoundClip? NewBall;
    public SoundClip? LostBall;
    public SoundClip? PatternClear;
    public SoundClip? LevelUp;
    public SoundClip? ShowShop;
    public SoundClip? HideShop;
    public SoundClip? BuyUpgrade;
    public SoundClip? CollectOfflineCash;
    public SoundClip? FailedUpgrade;
    public SoundClip? SpawnBall;
    public SoundClip? MayhemSound;
    public SoundClip? ComboSound;
    public SoundClip? StartFireSound;
    public SoundClip? EndFireSound;
    public SoundClip? PinFireSound;
    public SoundClip? LevelUpSound;
    public SoundClip? HighScore;
    public SoundClip? HighScoreGameOver;
    public SoundClip? BreakObstacle;
    public SoundClip? BonusLetterCollect;

    /// <summary>A random pin variant, or none when the list is empty.</summary>
    public SoundClip? PinSound => Pick(PinSounds);

    /// <summary>A random strike variant, or none when the list is empty.</summary>
    public SoundClip? StrikeSound => Pick(StrikeSounds);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        RestoreSavedVolume();
        ShowMuteState();
        UpdateAmbiance();
    }

    private static SoundClip? Pick(List<SoundClip> clips) => clips.Count == 0 ? null : clips[GlobalRandom.Range(0, clips.Count)];

    public void RestoreSavedVolume() => SetVolume(UserConfig.Of(Settings).SoundFXVolume);

    public void SetVolume(float f)
    {
        if (MenuSoundAudioSource is not null)
            MenuSoundAudioSource.Volume = f;
        if (AmbiantSound is not null)
            AmbiantSound.Volume = f;
    }
    /// <summary>The ambient loop is paused (an advert covers the screen); the audio backend reads it.</summary>
    public bool AmbientPaused { get; private set; }

    public void PauseAmbient()
    {
        AmbientPaused = true;
        UpdateAmbiance();
    }

    public void ResumeAmbient()
    {
        AmbientPaused = false;
        UpdateAmbiance();
    }

    public void Play(SoundClip? clip)
    {
        if (!UserConfig.Of(Settings).SoundFX || MenuSoundAudioSource is null || clip is null)
            return;
        MenuSoundAudioSource.PlayOneShot(clip);
    }

    public void PlayInLoop(SoundClip? clip)
    {
        if (!UserConfig.Of(Settings).SoundFX || MenuSoundAudioSource is null || clip is null)
            return;
        MenuSoundAudioSource.Loop = true;
        MenuSoundAudioSource.Clip = clip;
        MenuSoundAudioSource.Play();
    }

    public void StopLooping()
    {
        if (MenuSoundAudioSource is null)
            return;
        MenuSoundAudioSource.Loop = false;
        MenuSoundAudioSource.Stop();
    }

    public void PlayAtVolume(SoundClip? clip, float volume)
    {
        if (!UserConfig.Of(Settings).SoundFX || MenuSoundAudioSource is not { } source)
            return;
        float before = source.Volume;
        source.Volume = volume;
        if (clip is not null)
            source.PlayOneShot(clip);
        source.Volume = before;
    }

    /// <summary>A random pin variant with the impact on top; a combo keeps the pitch it has.</summary>
    public void PlayPinSound()
    {
        if (!UserConfig.Of(Settings).SoundFX || MenuSoundAudioSource is not { } source)
            return;
        if ((GameManager.Instance?.CurrentCombo ?? 0) == 0)
        {
            source.Pitch = 1f;
            lastPitch = 1f;
        }
        source.PlayOneShot(PinSound);
        source.PlayOneShot(PinImpact);
    }

    /// <summary>The explosion of a ball: a random strike variant.</summary>
    public void PlayStrikeSound() => Play(StrikeSound);

    public void PlayCircleSound(int pitch)
    {
        if (!UserConfig.Of(Settings).SoundFX || CircleSource is null)
            return;
        CircleSource.Pitch = pitch * 0.025f + 0.95f;
        CircleSource.Play();
    }

    public void SetPitch(float p)
    {
        if (MenuSoundAudioSource is not null)
            MenuSoundAudioSource.Pitch = p;
    }

    /// <summary>Flips the sound setting (the mute control); switching it back on plays a confirmation.</summary>
    public void ToggleSound()
    {
        UserConfig.Of(Settings).SetSoundFX(!UserConfig.Of(Settings).SoundFX);
        ShowMuteState();
        UpdateAmbiance();
        if (UserConfig.Of(Settings).SoundFX)
            Play(BuyUpgrade);
    }

    /// <summary>
    /// The ambient loop plays while both the sound and the ambient-sound settings are on; the settings menu
    /// calls this after either changes.
    /// </summary>
    public void UpdateAmbiance()
    {
        if (AmbiantSound is not { } ambient)
            return;
        bool wanted = UserConfig.Of(Settings).SoundFX && UserConfig.Of(Settings).AmbiantSound && ambient.Clip is not null && !AmbientPaused;
        if (wanted && !ambient.IsPlaying)
        {
            ambient.Loop = true;
            ambient.Play();
        }
        else if (!wanted && ambient.IsPlaying)
        {
            ambient.Stop();
        }
    }

    private void ShowMuteState()
    {
        if (MuteButton is not null)
            MuteButton.Sprite = UserConfig.Of(Settings).SoundFX ? Unmuted : Muted;
    }
}

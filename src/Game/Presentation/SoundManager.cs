using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A named sound the game can play; the desktop host makes the actual samples.</summary>
public sealed record SoundClip(string Name);

/// <summary>Plays the game's sounds while sound effects are on. The desktop host listens to <see cref="Played"/>.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance;

    public SoundClip? HighScoreGameOver = new("HighScoreGameOver");

    /// <summary>Raised for every sound played; the audio backend subscribes.</summary>
    public static event Action<SoundClip>? Played;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The ambient loop is paused (an advert covers the screen); the audio backend reads it.</summary>
    public bool AmbientPaused { get; private set; }

    public void PauseAmbient() => AmbientPaused = true;

    public void ResumeAmbient() => AmbientPaused = false;

    public void Play(SoundClip? clip)
    {
        if (clip is null || !UserConfig.SoundFX)
            return;
        Played?.Invoke(clip);
    }
}

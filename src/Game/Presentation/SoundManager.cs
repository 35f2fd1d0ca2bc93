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

    public void Play(SoundClip? clip)
    {
        if (clip is null || !UserConfig.SoundFX)
            return;
        Played?.Invoke(clip);
    }
}

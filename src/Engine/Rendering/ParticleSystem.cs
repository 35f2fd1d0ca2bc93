namespace Quellor.Engine;

/// <summary>
/// A CPU particle effect. Game code plays and stops it and sets its start colour; the renderer
/// simulates and draws the particles. <see cref="Burst"/> particles come out at once when played;
/// a looping system keeps emitting <see cref="RatePerSecond"/> until stopped.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ColorRGBA StartColor = ColorRGBA.White;
    public int Burst = 20;
    public bool Loop;
    public float RatePerSecond = 20f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 0.6f;
    /// <summary>Initial speed in world units per second.</summary>
    public float Speed = 3f;
    /// <summary>Particle size in world units.</summary>
    public float Size = 0.15f;
    public float Gravity = 0f;

    /// <summary>A shared material whose colour tints the particles (the theme's particle colour), or none.</summary>
    public Material? SharedMaterial;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the burst ended for a one-shot).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Counts every <see cref="Play"/>; the renderer emits a burst each time it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Game time of the last <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        LastPlayTime = Time.Time;
    }

    public void Stop() => IsPlaying = false;
}

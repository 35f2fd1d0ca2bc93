namespace Quellor.Engine;

/// <summary>The audio device sounds go to. Hosts with a sound card set it; everything else stays silent.</summary>
public static class AudioOutput
{
    public static IAudioDevice Device { get; set; } = new SilentAudio();
}

/// <summary>
/// A place sounds come from: one main clip (played, looped, paused, stopped) plus any number of overlapping
/// one-shots. Volume and pitch apply to what plays from now on and to the main clip while it plays.
/// Whether the main clip is playing is worked out from unscaled game time and the clip's length, so it reads
/// the same with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private int voice;
    private double endsAt = double.NegativeInfinity;
    private double pausedRemaining = -1;

    public AudioClip? Clip;
    public bool Loop;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (voice != 0)
                AudioOutput.Device.SetVolume(voice, volume);
        }
    }

    /// <summary>Speed factor of the main clip and later one-shots; kept between 0.05 and 4.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            if (voice != 0)
                AudioOutput.Device.SetPitch(voice, pitch);
        }
    }

    /// <summary>True while the main clip sounds (a loop until stopped; not while paused).</summary>
    public bool IsPlaying => voice != 0 && pausedRemaining < 0 && (Loop || Now < endsAt);

    private double Now => Time.UnscaledTime;

    /// <summary>Starts the main clip from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null)
            return;
        voice = AudioOutput.Device.Play(Clip, volume, pitch, Loop);
        endsAt = Now + Clip.Length / pitch;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        AudioOutput.Device.Play(clip, Math.Clamp(volume * volumeScale, 0f, 1f), pitch, false);
    }

    public void Stop() => StopVoice();

    public void Pause()
    {
        if (!IsPlaying)
            return;
        pausedRemaining = Loop ? 0 : endsAt - Now;
        AudioOutput.Device.Pause(voice);
    }

    public void UnPause()
    {
        if (voice == 0 || pausedRemaining < 0)
            return;
        endsAt = Now + pausedRemaining;
        pausedRemaining = -1;
        AudioOutput.Device.Resume(voice);
    }

    private void StopVoice()
    {
        if (voice != 0)
            AudioOutput.Device.Stop(voice);
        voice = 0;
        pausedRemaining = -1;
        endsAt = double.NegativeInfinity;
    }

    protected internal override void OnDestroy() => StopVoice();
}

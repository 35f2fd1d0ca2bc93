namespace Quellor.Engine;

/// <summary>
/// A sound made of 32-bit float samples in -1..1, mono, at <see cref="SampleRate"/> samples per second.
/// The game makes its clips in code; the audio device turns them into whatever it plays.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)Samples.Length / SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// Where sounds are heard. A voice is one playing clip, named by the id <see cref="Play"/> returns; ids are
/// never reused. Every call comes from the game loop. A device that cannot play (no sound card, a headless
/// run) accepts every call and plays nothing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/>; volume 0..1, pitch as a speed factor (1 = as made).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame by the host: loops restart here.</summary>
    void Update();
}

/// <summary>Plays nothing and remembers what it was asked to play: the headless device, and the tests' ear.</summary>
public sealed class SilentAudio : IAudioDevice
{
    private readonly List<string> played = new();
    private int nextVoice;

    /// <summary>Names of the clips started, in order.</summary>
    public IReadOnlyList<string> Played => played;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        played.Add(clip.Name);
        return ++nextVoice;
    }

    public int Count(string clipName) => played.Count(n => n == clipName);

    public void Clear() => played.Clear();

    public void Stop(int voice) { }

    public void Pause(int voice) { }

    public void Resume(int voice) { }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }

    public void Update() { }
}

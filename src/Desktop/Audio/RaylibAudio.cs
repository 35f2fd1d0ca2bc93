using System.Buffers.Binary;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Plays the game's clips through raylib's audio device. Each clip is loaded once (as 16-bit WAV bytes made
/// in memory); every playing voice is an alias of it, so one clip can overlap itself. Loops restart in
/// <see cref="Update"/>. Without a sound device <see cref="TryOpen"/> returns null and the game stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> loaded = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    private RaylibAudio()
    {
    }

    /// <summary>Opens the default sound device, or logs one warning and returns null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (!MayHaveSoundDevice(Environment.GetEnvironmentVariable, File.Exists, File.ReadAllText))
        {
            Log.Warning("No sound device found; the game runs without sound.");
            return null;
        }
        // Raylib's own warning would say the same as ours; keep the one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs without sound.");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// False when a Linux machine plainly has no way to play sound (no sound server socket and no sound card),
    /// so the sound libraries are never asked and print nothing. Other systems are always tried.
    /// </summary>
    internal static bool MayHaveSoundDevice(Func<string, string?> env, Func<string, bool> exists, Func<string, string> read)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")))
            return true;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0"))))
            return true;
        const string cards = "/proc/asound/cards";
        try
        {
            return exists(cards) && !read(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && read(cards).Trim().Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!loaded.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            loaded[clip] = sound;
        }
        if (!Raylib.IsSoundValid(sound))
            return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        int id = ++nextVoice;
        voices[id] = new Voice { Alias = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
            Raylib.PauseSound(v.Alias);
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
            Raylib.ResumeSound(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
            Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
            Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <summary>Restarts loops that reached their end and lets go of one-shots that finished.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Alias);
            else
                finished.Add(id);
        }
        foreach (int id in finished)
        {
            if (voices.Remove(id, out var v))
                Raylib.UnloadSoundAlias(v.Alias);
        }
        finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        voices.Clear();
        foreach (var s in loaded.Values)
            Raylib.UnloadSound(s);
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The clip as a mono 16-bit PCM WAV file.</summary>
    internal static byte[] ToWav(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}

using System.Buffers.Binary;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Plays the game's clips through raylib's audio device. Each clip is loaded once (as 16-bit WAV bytes made
/// in memory); every playing voice is an alias of it, so one clip can overlap itself. A loop is streamed
/// instead, which the mixer wraps round sample for sample: a sound restarted once it is seen to have ended
/// would come a frame late, with a gap and a click each time. Without a sound device <see cref="TryOpen"/>
/// returns null and the game stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> loaded = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;

    private sealed class Voice
    {
        public Sound Alias;
        public bool Paused;
        // A loop: its stream, and the WAV bytes it reads from (raylib keeps reading them while it plays).
        public Music Stream;
        public byte* StreamData;
        // A loop fades in when it starts and out when it is stopped (see FadeGain), so neither end clicks.
        public float Volume;
        public long Started;
        public long StopAsked;

        public bool IsStream => StreamData != null;
    }

    /// <summary>Seconds a loop takes to fade in when it starts and out when it stops.</summary>
    internal const double FadeSeconds = 0.05;

    /// <summary>
    /// The share of its volume a loop plays at, <paramref name="sinceStart"/> seconds after it started and
    /// <paramref name="sinceStop"/> seconds after it was asked to stop (null while it plays on): up from 0
    /// and down to 0 over <see cref="FadeSeconds"/>, linearly.
    /// </summary>
    internal static float FadeGain(double sinceStart, double? sinceStop)
    {
        double up = Math.Clamp(sinceStart / FadeSeconds, 0, 1);
        double down = sinceStop is { } s ? Math.Clamp(1 - s / FadeSeconds, 0, 1) : 1;
        return (float)Math.Min(up, down);
    }

    private static double Since(long stamp) => System.Diagnostics.Stopwatch.GetElapsedTime(stamp).TotalSeconds;

    // Loops asked to stop, fading out until they are let go.
    private readonly List<Voice> stopping = new();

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
        if (loop)
            return PlayStream(clip, volume, pitch);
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
        voices[id] = new Voice { Alias = alias };
        return id;
    }

    private int PlayStream(AudioClip clip, float volume, float pitch)
    {
        byte[] wav = ToWav(clip);
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
            return 0;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, 0f);
        Raylib.SetMusicPitch(music, pitch);
        Raylib.PlayMusicStream(music);
        int id = ++nextVoice;
        voices[id] = new Voice { Stream = music, StreamData = data, Volume = volume, Started = System.Diagnostics.Stopwatch.GetTimestamp() };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        if (v.IsStream && !v.Paused)
        {
            v.StopAsked = System.Diagnostics.Stopwatch.GetTimestamp();
            stopping.Add(v);
            return;
        }
        Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            System.Runtime.InteropServices.NativeMemory.Free(v.StreamData);
            v.StreamData = null;
            return;
        }
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
            if (v.IsStream)
                Raylib.PauseMusicStream(v.Stream);
            else
                Raylib.PauseSound(v.Alias);
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
            if (v.IsStream)
                Raylib.ResumeMusicStream(v.Stream);
            else
                Raylib.ResumeSound(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.IsStream)
        {
            v.Volume = volume;
            Raylib.SetMusicVolume(v.Stream, volume * FadeGain(Since(v.Started), null));
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.IsStream)
            Raylib.SetMusicPitch(v.Stream, pitch);
        else
            Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <summary>Feeds the loops' streams (with their fades) and lets go of one-shots that finished and of loops that faded out.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (v.IsStream)
            {
                if (v.Paused)
                    continue;
                double since = Since(v.Started);
                if (since <= FadeSeconds * 2)
                    Raylib.SetMusicVolume(v.Stream, v.Volume * FadeGain(since, null));
                Raylib.UpdateMusicStream(v.Stream);
                continue;
            }
            if (!v.Paused && !Raylib.IsSoundPlaying(v.Alias))
                finished.Add(id);
        }
        foreach (int id in finished)
        {
            if (voices.Remove(id, out var v))
                Release(v);
        }
        finished.Clear();
        for (int i = stopping.Count - 1; i >= 0; i--)
        {
            var v = stopping[i];
            float gain = FadeGain(Since(v.Started), Since(v.StopAsked));
            if (gain <= 0f)
            {
                stopping.RemoveAt(i);
                Release(v);
                continue;
            }
            Raylib.SetMusicVolume(v.Stream, v.Volume * gain);
            Raylib.UpdateMusicStream(v.Stream);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
            Release(v);
        voices.Clear();
        foreach (var v in stopping)
            Release(v);
        stopping.Clear();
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

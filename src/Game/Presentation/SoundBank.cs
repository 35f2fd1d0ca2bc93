using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Every sound the game plays, made here from oscillators, noise, pitch sweeps and envelopes when the scene
/// is built: no sound file ships with the game. The noise has its own fixed generator, so making the sounds
/// never moves the game's random stream and a clip is the same on every run.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
    }

    /// <summary>
    /// Every clip is made once, the first time a scene asks, and shared by every scene after: a clip is never
    /// changed once made, and a build that remade them all (a few milliseconds of oscillators each) would cost
    /// a play of the level solver more than its throws do. The arrays are fresh copies, so a caller may keep one.
    /// </summary>
    private static readonly Lazy<Made> made = new(() => new Made(
        MakeBuyUpgrade(), MakeFailedUpgrade(), MakeCollectOfflineCash(), MakeHighScoreGameOver(), MakeGameOverSounds(),
        MakePinSounds(), MakePinImpact(), MakeStrikeSounds(), MakeCashTick(), MakeAmbience()));

    private sealed record Made(SoundClip BuyUpgrade, SoundClip FailedUpgrade, SoundClip CollectOfflineCash, SoundClip HighScoreGameOver,
        SoundClip[] GameOverSounds, SoundClip[] PinSounds, SoundClip PinImpact, SoundClip[] StrikeSounds, SoundClip CashTick, SoundClip Ambience);

    /// <summary>A rising four-note arpeggio: an upgrade bought, or sound switched back on.</summary>
    public static SoundClip BuyUpgrade() => made.Value.BuyUpgrade;

    /// <summary>Two falling buzzes: not enough cash.</summary>
    public static SoundClip FailedUpgrade() => made.Value.FailedUpgrade;

    /// <summary>A bright jingle of coins: the offline reward collected.</summary>
    public static SoundClip CollectOfflineCash() => made.Value.CollectOfflineCash;

    /// <summary>A short fanfare with a held top note: a new best score.</summary>
    public static SoundClip HighScoreGameOver() => made.Value.HighScoreGameOver;

    /// <summary>The three game-over sounds: a falling slide, a thud as the score box lands, a low chord under the retry button.</summary>
    public static SoundClip[] GameOverSounds() => (SoundClip[])made.Value.GameOverSounds.Clone();

    /// <summary>Clicks of two balls meeting, each a little different in pitch.</summary>
    public static SoundClip[] PinSounds() => (SoundClip[])made.Value.PinSounds.Clone();

    /// <summary>The body of a hit, layered under every pin click.</summary>
    public static SoundClip PinImpact() => made.Value.PinImpact;

    /// <summary>A ball exploding: a noise burst that darkens as it fades, over a low boom.</summary>
    public static SoundClip[] StrikeSounds() => (SoundClip[])made.Value.StrikeSounds.Clone();

    /// <summary>One short tick per step of the cash counter.</summary>
    public static SoundClip CashTick() => made.Value.CashTick;

    /// <summary>The title's soft pad, looping without a seam.</summary>
    public static SoundClip Ambience() => made.Value.Ambience;

    /// <summary>A rising four-note arpeggio: an upgrade bought, or sound switched back on.</summary>
    private static SoundClip MakeBuyUpgrade() => Notes("BuyUpgrade", Wave.Triangle, 0.07, 0.12, 523.25, 659.25, 783.99, 1046.5);

    /// <summary>Two falling buzzes: not enough cash.</summary>
    private static SoundClip MakeFailedUpgrade()
    {
        var s = new float[Samples(0.32)];
        AddSweep(s, 0, 0.13, 233f, 196f, Wave.Saw, 0.35f, 0.005, 0.05);
        AddSweep(s, 0.16, 0.16, 196f, 147f, Wave.Saw, 0.35f, 0.005, 0.08);
        return Clip("FailedUpgrade", Lowpass(s, 0.35f));
    }

    /// <summary>A bright jingle of coins: the offline reward collected.</summary>
    private static SoundClip MakeCollectOfflineCash()
    {
        var s = new float[Samples(0.75)];
        double[] at = { 0, 0.06, 0.12, 0.2, 0.3, 0.42 };
        float[] pitch = { 1975.5f, 2637f, 2349.3f, 3136f, 2637f, 3520f };
        for (int i = 0; i < at.Length; i++)
        {
            AddSweep(s, at[i], 0.28, pitch[i], pitch[i], Wave.Sine, 0.22f, 0.002, 0.25);
            AddSweep(s, at[i], 0.2, pitch[i] * 1.5f, pitch[i] * 1.5f, Wave.Sine, 0.08f, 0.002, 0.18);
        }
        return Clip("CollectOfflineCash", s);
    }

    /// <summary>A short fanfare with a held top note: a new best score.</summary>
    private static SoundClip MakeHighScoreGameOver()
    {
        var s = new float[Samples(1.1)];
        double t = 0;
        foreach (var (f, d) in new[] { (392f, 0.11), (523.25f, 0.11), (659.25f, 0.11), (783.99f, 0.6) })
        {
            AddSweep(s, t, d + 0.08, f, f, Wave.Square, 0.12f, 0.005, d);
            AddSweep(s, t, d + 0.08, f * 2f, f * 2f, Wave.Sine, 0.08f, 0.005, d);
            t += d;
        }
        return Clip("HighScoreGameOver", Lowpass(s, 0.5f));
    }

    /// <summary>The three game-over sounds: a falling slide, a thud as the score box lands, a low chord under the retry button.</summary>
    private static SoundClip[] MakeGameOverSounds()
    {
        var slide = new float[Samples(0.6)];
        AddSweep(slide, 0, 0.6, 440f, 196f, Wave.Triangle, 0.4f, 0.01, 0.2);
        var thud = new float[Samples(0.35)];
        AddSweep(thud, 0, 0.35, 110f, 55f, Wave.Sine, 0.7f, 0.002, 0.3);
        AddNoise(thud, 0, 0.08, 0.25f, 0.3f, 1);
        var chord = new float[Samples(0.9)];
        foreach (float f in new[] { 220f, 261.63f, 329.63f })
            AddSweep(chord, 0, 0.9, f, f, Wave.Triangle, 0.18f, 0.03, 0.6);
        return new[] { Clip("GameOverSound1", slide), Clip("GameOverSound2", thud), Clip("GameOverSound3", Lowpass(chord, 0.4f)) };
    }

    /// <summary>Clicks of two balls meeting, each a little different in pitch.</summary>
    private static SoundClip[] MakePinSounds()
    {
        float[] pitch = { 1750f, 2050f, 2400f };
        var clips = new SoundClip[pitch.Length];
        for (int i = 0; i < pitch.Length; i++)
        {
            var s = new float[Samples(0.12)];
            AddSweep(s, 0, 0.12, pitch[i], pitch[i] * 0.92f, Wave.Sine, 0.45f, 0.001, 0.05);
            AddNoise(s, 0, 0.02, 0.3f, 0.9f, 11 + i);
            clips[i] = Clip("PinSound" + (i + 1), s);
        }
        return clips;
    }

    /// <summary>The body of a hit, layered under every pin click.</summary>
    private static SoundClip MakePinImpact()
    {
        var s = new float[Samples(0.14)];
        AddSweep(s, 0, 0.14, 160f, 70f, Wave.Sine, 0.5f, 0.001, 0.08);
        return Clip("PinImpact", s);
    }

    /// <summary>A ball exploding: a noise burst that darkens as it fades, over a low boom.</summary>
    private static SoundClip[] MakeStrikeSounds()
    {
        var clips = new SoundClip[2];
        for (int i = 0; i < clips.Length; i++)
        {
            var s = new float[Samples(0.45)];
            AddNoise(s, 0, 0.45, 0.5f, 0.6f - 0.2f * i, 21 + i);
            s = Lowpass(s, 0.25f + 0.1f * i);
            AddSweep(s, 0, 0.4, 90f - 15f * i, 40f, Wave.Sine, 0.6f, 0.002, 0.25);
            clips[i] = Clip("StrikeSound" + (i + 1), s);
        }
        return clips;
    }

    /// <summary>One short tick per step of the cash counter.</summary>
    private static SoundClip MakeCashTick()
    {
        var s = new float[Samples(0.04)];
        AddSweep(s, 0, 0.04, 2600f, 2600f, Wave.Sine, 0.25f, 0.001, 0.02);
        return Clip("CashTick", s);
    }

    /// <summary>
    /// A soft pad that loops without a seam: four seconds long, and every partial and the slow swell complete
    /// whole cycles in that time. Every partial starts at a zero crossing, so the pad starts from silence and
    /// its last sample runs into its first as any two neighbours do (no click when it starts, stops or wraps).
    /// </summary>
    private static SoundClip MakeAmbience()
    {
        const double seconds = 4.0;
        var s = new float[Samples(seconds)];
        // Whole numbers of cycles per loop: frequency × 4 s is an integer for each.
        float[] partials = { 110f, 164.75f, 220.25f, 277f, 329.5f };
        float[] levels = { 0.10f, 0.06f, 0.05f, 0.03f, 0.025f };
        for (int n = 0; n < s.Length; n++)
        {
            double t = (double)n / SampleRate;
            double swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * t / seconds);
            double v = 0;
            for (int k = 0; k < partials.Length; k++)
                v += levels[k] * Math.Sin(2 * Math.PI * partials[k] * t);
            s[n] = (float)(v * swell);
        }
        return Clip("Ambience", s);
    }

    private static SoundClip Notes(string name, Wave wave, double step, double tail, params double[] freqs)
    {
        var s = new float[Samples(step * freqs.Length + tail)];
        for (int i = 0; i < freqs.Length; i++)
            AddSweep(s, step * i, step + tail, (float)freqs[i], (float)freqs[i], wave, 0.25f, 0.003, step * 1.5);
        return Clip(name, s);
    }

    private static int Samples(double seconds) => (int)Math.Ceiling(seconds * SampleRate);

    private static SoundClip Clip(string name, float[] samples)
    {
        // Keep clear of clipping whatever was layered.
        float peak = 0f;
        foreach (float v in samples)
            peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0.95f)
        {
            float k = 0.95f / peak;
            for (int i = 0; i < samples.Length; i++)
                samples[i] *= k;
        }
        return new SoundClip(name, samples, SampleRate);
    }

    /// <summary>
    /// Adds a tone gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz, with a linear
    /// attack and an exponential decay of time constant <paramref name="decay"/> seconds.
    /// </summary>
    private static void AddSweep(float[] s, double start, double length, float from, float to, Wave wave, float level, double attack, double decay)
    {
        int first = (int)(start * SampleRate);
        int count = Math.Min(Samples(length), s.Length - first);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            double f = from * Math.Pow(to / (double)from, t / length);
            phase += f / SampleRate;
            double env = (t < attack ? t / attack : 1.0) * Math.Exp(-Math.Max(0, t - attack) / decay);
            // A short fade at the end so no clip stops on a click.
            double fade = Math.Min(1.0, (count - n) / (0.004 * SampleRate));
            s[first + n] += (float)(Oscillator(wave, phase) * env * fade * level);
        }
    }

    private static double Oscillator(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            Wave.Square => p < 0.5 ? 0.8 : -0.8,
            _ => 2 * p - 1,
        };
    }

    /// <summary>White noise with an exponential decay; <paramref name="decay"/> is a fraction of the length.</summary>
    private static void AddNoise(float[] s, double start, double length, float level, float decay, int seed)
    {
        uint state = (uint)(seed * 2654435761u) | 1u;
        int first = (int)(start * SampleRate);
        int count = Math.Min(Samples(length), s.Length - first);
        for (int n = 0; n < count; n++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            double t = (double)n / count;
            s[first + n] += (float)(white * level * Math.Exp(-t / Math.Max(0.01f, decay)) * Math.Min(1.0, (count - n) / 40.0));
        }
    }

    /// <summary>A one-pole low-pass; <paramref name="amount"/> near 1 keeps everything, near 0 only the lows.</summary>
    private static float[] Lowpass(float[] s, float amount)
    {
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += amount * (s[i] - y);
            s[i] = y;
        }
        return s;
    }
}

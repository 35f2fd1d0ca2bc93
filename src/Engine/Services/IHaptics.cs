namespace Quellor.Engine;

public enum HapticPulse
{
    Success,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>Haptic pulses. Desktop machines have no device: the default service only counts and logs them.</summary>
public interface IHaptics
{
    void Play(HapticPulse pulse);
}

/// <summary>Counts pulses (for tests and the debug overlay) and logs them at information level when asked.</summary>
public sealed class LoggingHaptics : IHaptics
{
    private readonly int[] counts = new int[5];

    public bool LogPulses { get; set; }

    public int Count(HapticPulse pulse) => counts[(int)pulse];

    public void Play(HapticPulse pulse)
    {
        counts[(int)pulse]++;
        if (LogPulses)
            Log.Info("Haptic pulse: " + pulse);
    }
}

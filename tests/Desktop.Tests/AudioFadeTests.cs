namespace Quellor.Desktop.Tests;

/// <summary>A loop fades in as it starts and out as it stops, so neither end of it clicks.</summary>
public sealed class AudioFadeTests
{
    [Theory]
    [InlineData(0.0, null, 0f)]
    [InlineData(0.025, null, 0.5f)]
    [InlineData(10.0, null, 1f)]
    [InlineData(10.0, 0.0, 1f)]
    [InlineData(10.0, 0.025, 0.5f)]
    [InlineData(10.0, 0.05, 0f)]
    [InlineData(10.0, 3.0, 0f)]
    // Stopped while still fading in: it never gets louder than it was.
    [InlineData(0.01, 0.0, 0.2f)]
    public void FadeGain_RisesAndFallsOverTheFadeTime(double sinceStart, double? sinceStop, float gain) =>
        Assert.Equal(gain, RaylibAudio.FadeGain(sinceStart, sinceStop), 4);
}

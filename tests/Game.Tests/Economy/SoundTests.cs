/*
 * Checks when sounds play, at what volume, and that the clips themselves are sound data fit for
 * use. Playback tests build an EconomyGame, call SoundManager.Instance and then read the silent
 * device's record of what it was asked to play. That record also holds what the scene played while
 * starting, so tests clear it just before the calls they measure. The clip tests need no scene and
 * inspect the samples from SoundBank directly.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

public sealed class SoundTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Sounds_PlayOnlyWhileTheSoundSettingIsOn(int soundSetting, int plays)
    {
        using var e = new EconomyGame(s => s.SetInt(UserConfig.Key_SoundFX, soundSetting));
        var sound = SoundManager.Instance!;
        e.Audio.Clear();
        sound.Play(sound.BuyUpgrade);
        sound.PlayPinSound();
        sound.PlayStrikeSound();
        sound.PlayCircleSound(2);
        Assert.Equal(plays, e.Audio.Count("BuyUpgrade"));
        Assert.Equal(plays, e.Audio.Count("PinImpact"));
        // Matched by prefix because the strike sound is picked from several clips, and which one
        // plays is not fixed.
        Assert.Equal(plays, e.Audio.Played.Count(n => n.StartsWith("StrikeSound", StringComparison.Ordinal)));
        // The ambient loop plays only with sound on.
        Assert.Equal(plays == 1, sound.AmbiantSound!.IsPlaying);
    }

    [Fact]
    public void EmptyPinAndStrikeLists_PlayNothingAndDoNotFail()
    {
        using var e = new EconomyGame();
        var sound = SoundManager.Instance!;
        // Emptied after the scene is built, so the pick has nothing to choose from and must give
        // null instead of failing on an index.
        sound.PinSounds.Clear();
        sound.StrikeSounds.Clear();
        e.Audio.Clear();
        sound.PlayPinSound();
        sound.PlayStrikeSound();
        Assert.Null(sound.PinSound);
        Assert.Null(sound.StrikeSound);
        // The impact clip is not taken from the list, so it still plays, and exactly once.
        Assert.Equal(new[] { "PinImpact" }, e.Audio.Played);
    }

    [Fact]
    public void MuteToggle_BackOnPlaysTheConfirmation_OffPlaysNothing()
    {
        using var e = new EconomyGame();
        var sound = SoundManager.Instance!;
        e.Audio.Clear();
        sound.ToggleSound();
        Assert.Empty(e.Audio.Played);
        Assert.False(sound.AmbiantSound!.IsPlaying);
        sound.ToggleSound();
        // The ambient loop restarts with the sound and may be recorded too, so it is left out of
        // the comparison.
        Assert.Equal(new[] { "BuyUpgrade" }, e.Audio.Played.Where(n => n != "Ambience"));
        Assert.True(sound.AmbiantSound.IsPlaying);
    }

    [Fact]
    public void PlayAtVolume_PutsTheEarlierVolumeBack()
    {
        using var e = new EconomyGame(s => s.SetFloat(UserConfig.Key_SoundFXVolume, 0.7f));
        var sound = SoundManager.Instance!;
        // The source's volume is changed for this one sound; without putting it back, later menu
        // sounds would stay at 0.2.
        sound.PlayAtVolume(sound.BuyUpgrade, 0.2f);
        Assert.Equal(0.7f, sound.MenuSoundAudioSource!.Volume, 4);
    }

    [Fact]
    public void EveryClip_IsMadeInCode_NonSilent_AndWithinRange()
    {
        var clips = new List<AudioClip> { SoundBank.BuyUpgrade(), SoundBank.FailedUpgrade(), SoundBank.CollectOfflineCash(), SoundBank.HighScoreGameOver(), SoundBank.PinImpact(), SoundBank.CashTick(), SoundBank.Ambience() };
        clips.AddRange(SoundBank.GameOverSounds());
        clips.AddRange(SoundBank.PinSounds());
        clips.AddRange(SoundBank.StrikeSounds());
        foreach (var c in clips)
        {
            Assert.True(c.Samples.Length > 0, c.Name);
            Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
            // The peak must exceed 0.05, which catches a clip that has samples but is practically
            // inaudible.
            Assert.True(c.Samples.Max(MathF.Abs) > 0.05f, c.Name + " is silent");
        }
        // Made once: every scene plays the very same clips, and each caller gets an array of its own.
        Assert.Same(SoundBank.StrikeSounds()[0], SoundBank.StrikeSounds()[0]);
        var kept = SoundBank.PinSounds();
        // Overwrites a slot in the caller's array; a fresh call must still return PinSound1 first,
        // or one caller could change the sounds for all others.
        kept[0] = kept[1];
        Assert.Equal("PinSound1", SoundBank.PinSounds()[0].Name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void CashCounter_TicksWhileItRunsUp_AtTheEffectsVolume(float volume)
    {
        using var e = new EconomyGame(s =>
        {
            // A collection at the Unix epoch is far more than an hour ago, so the reward can be
            // tapped at once.
            s.SetString(OfflineReward.Key_LastChangeTimeUtc, "0");
            s.SetFloat(UserConfig.Key_SoundFXVolume, volume);
        });
        e.Audio.Clear();
        e.Tap("CollectOfflineReward");
        e.Run(1.2);
        // At volume 0 the tick is still requested from the device; silence comes from the source's
        // volume, not from skipping the call.
        Assert.True(e.Audio.Count("CashTick") >= 1);
        Assert.Equal(volume, e.Wallet.CashTickAudioSource!.Volume);
        Assert.Equal("3", e.Wallet.CurrentCashDisplayer!.Text);
    }

    [Fact]
    public void AmbientLoop_StartsFromSilence_AndWrapsWithoutAStep()
    {
        // Every jump between neighbouring samples is measured first, and the largest serves as the
        // limit for the jump from the last sample back to the first, which would otherwise be
        // heard as a click.
        float[] s = SoundBank.Ambience().Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));

        Assert.True(Math.Abs(s[0]) < 1e-4f, $"starts at {s[0]}");
        // Played as a loop the last sample is followed by the first: no larger a step than any two neighbours.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"wraps with a step of {Math.Abs(s[0] - s[^1])}, the largest inside is {largestStep}");
    }
}

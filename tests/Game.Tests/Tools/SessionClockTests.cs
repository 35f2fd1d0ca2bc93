using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>The calendar clock a recorded session and its replay build their scene on.</summary>
public sealed class SessionClockTests
{
    [Fact]
    public void StandsAtTheStartUntilItsSceneRuns_ThenCountsTheScenesRealTime_WhateverTheTimeScale()
    {
        var start = new DateTime(2026, 3, 29, 0, 59, 59, 999, DateTimeKind.Utc);
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");
        var clock = new SessionClock(start, zone);
        var scene = new Scene(SettingsStore.InMemory(), calendar: clock);

        Assert.Same(clock, scene.Calendar);
        Assert.Equal(start, clock.UtcNow());

        clock.Scene = scene;
        // Slow motion slows game time, not the calendar.
        scene.Clock.TimeScale = 0.5f;
        scene.RunFrame(0.25);
        scene.RunFrame(0.3);

        // 0.55 s of real time in whole ticks.
        Assert.Equal(start.AddTicks(5_500_000), clock.UtcNow());
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow().Kind);
        Assert.Equal(new DateTime(2026, 3, 29, 4, 0, 0, 549, DateTimeKind.Local), clock.LocalNow());
        Assert.Same(zone, clock.LocalTimeZone);
    }
}

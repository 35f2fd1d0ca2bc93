/*
 * Runs the game in a headless test setup and checks what its services leave behind: event rows in
 * a file, a score table on disk and on the game over screen, and the clock's time scale. The tests
 * that touch files work in a fresh folder and delete it in a finally block. Services are swapped
 * in through static properties after the TestGame is built and before the step under test, so that
 * step reports to the test's own object. Clocks are fake where times are compared, which makes
 * stamps and their order exact.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

/// <summary>The event file, the leaderboard and the pause on focus loss.</summary>
public class EventsAndTimeTests
{
    /// <summary>
    /// Looked up again on each use, so it gives the instance current at that moment. A test builds
    /// its TestGame first; with no instance set, the first call through this property throws.
    /// </summary>
    private static MonetizationManager Ads => MonetizationManager.Instance!;

    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's files.
    /// The caller owns the folder and has to delete it.
    /// </summary>
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellor-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void EventCatalogue_IsWrittenAsOneJsonObjectPerLine_InTheOrderOfTheSteps()
    {
        string dir = TempDir();
        try
        {
            // This clock stands still unless told to move, so every row must carry the same 08:00
            // stamp however long the game runs.
            var file = new EventFile(Path.Combine(dir, EventFile.FileName), new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero)));
            var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, 7));
            // Both services write to the same EventFile, so the file shows how their rows
            // interleave. They are set before the first Run below, which is why the level start
            // row is caught too.
            Analytics.Service = new JsonLinesAnalytics(file);
            GameServices.Attribution = new JsonLinesAttribution(file);
            g.Run(31);
            Ads.ShowInterstitial();
            g.Ads.Close();
            g.Run(0.1);
            // The first rewarded ad stays open for 5.1 seconds and ends as Watched. The second,
            // further down, is closed with no time run and ends as Closed.
            Ads.ShowRewarded("Revive", null);
            g.Run(5.1);
            g.Ads.Close();
            g.Run(0.1);
            Ads.ShowRewarded("Revive", null);
            g.Ads.Close();
            g.Run(0.1);
            // The fraction is there to show that the reported score is cut, not rounded: 1234.9
            // must appear as 1234.
            g.Game.currentScore = 1234.9;
            g.Game.hasContinued = true;
            g.Game.GameOver();

            var lines = File.ReadAllLines(file.Path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(lines, l =>
            {
                Assert.Equal("2026-12-01T08:00:00.0000000Z", l.GetProperty("utc").GetString());
                Assert.Equal(JsonValueKind.Object, l.GetProperty("fields").ValueKind);
            });
            // Flattens a row to kind, name and then name=value pairs in file order. GetString
            // throws on a JSON number, so this also requires field values to be written as
            // strings.
            string Row(JsonElement l) => l.GetProperty("kind").GetString() + " " + l.GetProperty("name").GetString() +
                string.Concat(l.GetProperty("fields").EnumerateObject().Select(f => " " + f.Name + "=" + f.Value.GetString()));
            // The numbered rows count displays, not completed views: af_Ads_2_Rewarded_Watched is
            // written when the second ad opens, although that ad ends as Closed.
            Assert.Equal(new[]
            {
                "progression Level007 status=start",
                "attribution start app_id=quellor.desktop callbacks=SocialManager",
                "design Interstitial:Displayed",
                "attribution af_Ads_1_Interstitial_Watched",
                "attribution af_Ads_Interstitial_Displayed af_interstitialCount=1",
                "design Rewarded:Displayed:Revive",
                "attribution af_Ads_Rewarded_DisplayedType_Revive",
                "attribution af_Ads_1_Rewarded_Watched",
                "attribution af_Ads_Rewarded_Displayed af_rewardType=Revive af_rewardedCount=1",
                "design Rewarded:Watched:Revive",
                "attribution af_Ads_Rewarded_Watched",
                "design Rewarded:Displayed:Revive",
                "attribution af_Ads_Rewarded_DisplayedType_Revive",
                "attribution af_Ads_2_Rewarded_Watched",
                "attribution af_Ads_Rewarded_Displayed af_rewardType=Revive af_rewardedCount=2",
                "design Rewarded:Closed:Revive",
                "attribution af_Ads_Rewarded_Closed",
                "progression Level007 status=fail score=1234",
            }, lines.Select(Row));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Leaderboard_KeepsTheBestScoresOnDisk_AndTheGameOverScreenShowsThem()
    {
        string dir = TempDir();
        try
        {
            string path = Path.Combine(dir, LocalLeaderboard.FileName);
            var board = new LocalLeaderboard(path);
            var results = new List<bool>();
            foreach (long s in new long[] { 300, 1200, 50, 800 })
                board.ReportScore(s, GameManager.LeaderboardName, results.Add);
            Assert.Equal(new[] { true, true, true, true }, results);
            // A second board on the same path can know the scores only from disk, so this proves
            // that they were saved, and sorted from best to worst.
            var reread = new LocalLeaderboard(path);
            Assert.Equal(new long[] { 1200, 800, 300, 50 }, reread.Top(GameManager.LeaderboardName).Select(e => e.Score));

            var g = new TestGame(ads: TestGame.NoVideo()).Run(0.1);
            Leaderboard.Service = reread;
            g.Game.StartGame();
            g.Run(0.5);
            g.Game.GameOver();
            var table = g.Scene.Find("LeaderboardTable")!.GetComponent<UIText>()!;
            Assert.True(table.GameObject.ActiveInHierarchy);
            // The board holds four scores but the screen lists three, so 50 is left out.
            Assert.Equal("QUELLOR LEADERBOARD\n1.  1200\n2.  800\n3.  300", table.Text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Leaderboard_RewritesItsFile_OnlyWhenTheTableChanged()
    {
        string dir = TempDir();
        try
        {
            string path = Path.Combine(dir, LocalLeaderboard.FileName);
            // Each reading of this clock moves it on by a minute, so reports get distinct, rising
            // times.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)) { AutoAdvanceAmount = TimeSpan.FromMinutes(1) };
            var board = new LocalLeaderboard(path, clock);
            // Fills the table to its last place with 100, 200 and so on up to 1000, so any further
            // score has to push one out or be dropped.
            for (int i = 1; i <= LocalLeaderboard.Capacity; i++)
                board.ReportScore(100 * i, "b", _ => { });
            var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // Backdates the file and then reports; a write would move the date away from 2001. The
            // nullable flag makes the check fail if the callback has not run by the time the
            // report returns, and success is expected even when nothing is written.
            bool Rewritten(Action<Action<bool>> report)
            {
                File.SetLastWriteTimeUtc(path, old);
                bool? ok = null;
                report(r => ok = r);
                Assert.True(ok);
                return File.GetLastWriteTimeUtc(path) != old;
            }

            // Below the whole table, or equal to its last score (the earlier report stays ahead): nothing to write.
            Assert.False(Rewritten(done => board.ReportScore(50, "b", done)));
            Assert.False(Rewritten(done => board.ReportScore(100, "b", done)));
            Assert.True(Rewritten(done => board.ReportScore(150, "b", done)));
            // A run's final score in place of its stage totals: the totals leave, so the table changed.
            Assert.True(Rewritten(done => board.ReplaceRun("b", new long[] { 1000 }, 60, done)));
            // 150 pushed out 100, then the replacement took out 1000 and put in 60. That leaves
            // ten scores, read back through a new board to prove that they are on disk.
            Assert.Equal(new long[] { 900, 800, 700, 600, 500, 400, 300, 200, 150, 60 }, new LocalLeaderboard(path).Top("b").Select(e => e.Score));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Leaderboard_KeepsItsBestScores_EarlierFirstAmongEqualOnes()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)) { AutoAdvanceAmount = TimeSpan.FromMinutes(1) };
        var board = new LocalLeaderboard(time: clock);
        var scores = new long[] { 5, 70, 70, 20, 5, 90, 70, 1, 40, 40, 3, 90, 2 };
        foreach (long s in scores)
            board.ReportScore(s, "b", _ => { });

        var top = board.Top("b");
        Assert.Equal(LocalLeaderboard.Capacity, top.Count);
        // Thirteen reports for ten places: 90, 90, 70, 70, 70, 40, 40, 20, 5, 5 stay, and 3, 2 and
        // 1 drop out.
        Assert.Equal(scores.OrderByDescending(s => s).Take(LocalLeaderboard.Capacity), top.Select(e => e.Score));
        // Among equal scores the earlier report stays ahead: times rise within each run of one score.
        for (int i = 1; i < top.Count; i++)
        {
            if (top[i].Score == top[i - 1].Score)
                Assert.True(top[i].Utc > top[i - 1].Utc);
        }
    }

    [Fact]
    public void DamagedLeaderboard_StartsEmpty_AndIsKeptAside()
    {
        string dir = TempDir();
        try
        {
            string path = Path.Combine(dir, LocalLeaderboard.FileName);
            // Well-formed JSON with a word where the score belongs, so the damage shows only when
            // the value is read as a number.
            File.WriteAllText(path, "{\"Quellor Leaderboard\": [{\"score\": \"lots\"}]}");
            using var log = Log.Capture();
            var board = new LocalLeaderboard(path);
            Assert.Empty(board.Top(GameManager.LeaderboardName));
            Assert.Single(log.Warnings);
            Assert.True(File.Exists(path + ".damaged"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Requests in order; the expected time scale and physics step after each.
    [Theory]
    [InlineData("slow,pause,resume,end", "0.1/0.002,0/0.002,0.1/0.002,1/0.02")]
    [InlineData("pause,slow,end,resume", "0/0.02,0/0.002,0/0.02,1/0.02")]
    [InlineData("slow,pause,retry,resume", "0.1/0.002,0/0.002,0/0.02,1/0.02")]
    public void FocusLoss_PausesAndResumes_WithoutUndoingASlowMotion(string steps, string expected)
    {
        var g = new TestGame().Run(0.1);
        g.Game.StartGame();
        g.Run(0.5);
        var owner = TimeScaleOwner.Of(g.Scene.Clock);
        // Stands for whoever asked for the slow motion. The same object goes to both calls, since
        // the request is ended by its owner.
        var pickable = new object();
        var visibility = ((LocalSocialService)GameServices.Social).GameVisibility!;
        var seen = new List<string>();
        using var log = Log.Capture();
        foreach (var step in steps.Split(','))
        {
            // Pause and slow motion overlap without erasing each other. In the second case,
            // slowing while paused keeps the scale at 0 and changes only the step to 0.002; ending
            // it restores 0.02, and resuming gives 1. In the third, a retry drops the slow motion
            // but leaves the game paused.
            switch (step)
            {
                case "slow": owner.BeginSlowMotion(pickable, 0.1f, 0.002f); break;
                case "end": owner.EndSlowMotion(pickable); break;
                case "pause": visibility(false); break;
                case "resume": visibility(true); break;
                case "retry": g.Game.Retry(); break;
            }
            var c = g.Scene.Clock;
            // Invariant culture keeps the decimal point; a comma from the machine's locale would
            // break the comparison.
            seen.Add(c.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + c.FixedDeltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected.Split(','), seen);
        Assert.Equal(new[] { "Paused game", "Resumed game" }, log.Errors.Where(e => e.EndsWith(" game", StringComparison.Ordinal)));
    }
}

/*
 * Tests four independent helpers directly, without starting the game's executable: pointer input,
 * frame statistics, timed screenshots and the search for generic methods reached by code. The
 * first three are fed made-up times, positions and durations, so their expected values can be
 * worked out by hand. The last one reads small fixture methods through reflection and compares the
 * callees it finds by name or by method object. MouseFeed, FrameTimings and ScreenshotSchedule
 * keep state between calls, so the order of calls within a test matters.
 */
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class MouseFeedTests
{
    /// <summary>A 720×1280 view letter-boxed in a 1280-wide window: x 280..999.</summary>
    private static readonly PixelRect View = new(280f, 0f, 720f, 1280f);

    [Fact]
    public void PositionsAreViewPixelsFromTheBottomLeftWithYUp()
    {
        var feed = new MouseFeed();

        // Window y counts down from the top, view y up from the bottom: 1280 - 1080 = 200. For x
        // the left bar is taken off: 380 - 280 = 100.
        var frame = feed.Update(1.0, new Vec2(280f + 100f, 1280f - 200f), buttonDown: true, View);

        Assert.Equal(new PointerFrame(1.0, new Vec2(100f, 200f), true), frame);
    }

    [Fact]
    public void OnlyChangesMakeFrames()
    {
        var feed = new MouseFeed();
        var at = new Vec2(500f, 600f);
        // The first update makes a frame even with the button up, as there is nothing to compare
        // it with. After that the same position and button give null, while a press, a move or a
        // release gives a frame.
        Assert.NotNull(feed.Update(0.0, at, false, View));

        Assert.Null(feed.Update(0.1, at, false, View));
        Assert.True(feed.Update(0.2, at, true, View) is { Down: true });
        Assert.True(feed.Update(0.3, at + new Vec2(5f, 0f), true, View) is { Down: true });
        Assert.True(feed.Update(0.4, at + new Vec2(5f, 0f), false, View) is { Down: false });
    }

    [Fact]
    public void APressOnTheBlackBarsIsNotTheGamesEvenWhenItMovesIntoTheView()
    {
        var feed = new MouseFeed();
        var bar = new Vec2(100f, 600f);
        var inside = new Vec2(600f, 600f);

        // x = 100 lies left of the view, which starts at 280. The feed has to remember that this
        // press began outside, so it stays "up" when the pointer moves to 600 with the button
        // still held.
        Assert.True(feed.Update(0.0, bar, true, View) is { Down: false });
        Assert.True(feed.Update(0.1, inside, true, View) is { Down: false });
        Assert.False(feed.IsDown);
        // After letting go, a press inside counts.
        feed.Update(0.2, inside, false, View);
        Assert.True(feed.Update(0.3, inside, true, View) is { Down: true });
    }

    [Fact]
    public void ADragThatLeavesTheViewStillEndsWhereTheButtonComesUp()
    {
        var feed = new MouseFeed();
        feed.Update(0.0, new Vec2(600f, 600f), true, View);

        // x = 1200 is past the view's right edge, yet a drag begun inside goes on. The position is
        // not clamped: 1200 - 280 = 920, more than the view's width of 720, and y is 1280 - 600 =
        // 680.
        var moved = feed.Update(0.1, new Vec2(1200f, 600f), true, View);
        var released = feed.Update(0.2, new Vec2(1200f, 600f), false, View);

        Assert.Equal(new PointerFrame(0.1, new Vec2(920f, 680f), true), moved);
        Assert.True(released is { Down: false });
    }
}

public sealed class FrameTimingsTests
{
    [Fact]
    public void PercentilesAreNearestRank()
    {
        // The values are handed over in descending order, so Percentile cannot rely on sorted
        // input. Nearest rank picks an actual value: 99 % of 200 is rank 198, hence 198. An empty
        // list gives 0.
        var values = Enumerable.Range(1, 200).Select(i => (double)i).Reverse().ToList();

        Assert.Equal(100.0, FrameTimings.Percentile(values, 50));
        Assert.Equal(198.0, FrameTimings.Percentile(values, 99));
        Assert.Equal(200.0, FrameTimings.Percentile(values, 100));
        Assert.Equal(0.0, FrameTimings.Percentile(Array.Empty<double>(), 99));
    }

    [Fact]
    public void TheReportLeavesTheWarmUpOutOfItsFigures()
    {
        var timings = new FrameTimings();
        // The arguments are update, render and whole frame in milliseconds. The warm-up values are
        // huge, so a single one let into the figures would push frameMaxMs from 41 to 1000.
        for (int i = 0; i < FrameTimings.WarmupFrames; i++)
            timings.Add(500, 500, 1000);
        // Of these 100 frames just the last is slow. Rank 99 of 100 is still a normal frame, so
        // renderP99Ms stays 4 and the slow one shows only in the maximum.
        for (int i = 0; i < 100; i++)
            timings.Add(1, i == 99 ? 40 : 4, i == 99 ? 41 : 5);

        using var json = JsonDocument.Parse(timings.ToJson(720, 1280, 3.5));
        var root = json.RootElement;

        Assert.Equal(FrameTimings.WarmupFrames + 100, root.GetProperty("frames").GetInt32());
        Assert.Equal(FrameTimings.WarmupFrames, root.GetProperty("warmupFrames").GetInt32());
        Assert.Equal(720, root.GetProperty("width").GetInt32());
        Assert.Equal(1280, root.GetProperty("height").GetInt32());
        Assert.Equal(1.0, root.GetProperty("updateMedianMs").GetDouble());
        Assert.Equal(4.0, root.GetProperty("renderP99Ms").GetDouble());
        Assert.Equal(5.0, root.GetProperty("frameMedianMs").GetDouble());
        Assert.Equal(41.0, root.GetProperty("frameMaxMs").GetDouble());
        // Garbage is counted from the end of the warm-up: a run that allocates after it shows it.
        Assert.True(root.GetProperty("gen0Collections").GetInt32() >= 0);
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.True(root.GetProperty("processorMsPerFrame").GetDouble() >= 0);
    }

    [Fact]
    public void AllocationAfterTheWarmUpIsCounted()
    {
        var timings = new FrameTimings();
        // The <= adds one frame beyond the warm-up, so counting is under way before the arrays
        // below are allocated: 10 * 100,000 bytes, one megabyte.
        for (int i = 0; i <= FrameTimings.WarmupFrames; i++)
            timings.Add(1, 1, 2);
        var kept = new List<byte[]>();
        for (int i = 0; i < 10; i++)
        {
            kept.Add(new byte[100_000]);
            timings.Add(1, 1, 2);
        }
        // The count is the runtime's quick one, over the whole process: it can be off by what other threads' allocation
        // buffers hold at either end (other tests allocate beside this one), so it is held to nine tenths of the megabyte.
        // Not counting after the warm-up, or counting one frame only, would come nowhere near that.
        Assert.True(timings.AllocatedBytes >= 900_000, $"counted {timings.AllocatedBytes} B");
        GC.KeepAlive(kept);
    }
}

public sealed class ScreenshotScheduleTests
{
    [Fact]
    public void EachTimeIsTakenOnceOnTheFirstFrameThatReachesIt()
    {
        // The times are given out of order to show that the schedule sorts them. A time just
        // missed, 0.49 for 0.5, yields nothing, and a time once taken is not handed out again at
        // 0.9 or 5.0.
        var schedule = new ScreenshotSchedule(new[] { 1.0, 0.5, 1.2 }, "out");

        Assert.Empty(schedule.Due(0.49));
        Assert.Equal(new[] { Path.Combine("out", "shot-0.5.png") }, schedule.Due(0.51));
        Assert.Empty(schedule.Due(0.9));
        // One long frame passes two times: both are taken from it.
        Assert.Equal(new[] { Path.Combine("out", "shot-1.png"), Path.Combine("out", "shot-1.2.png") }, schedule.Due(1.3));
        Assert.Empty(schedule.Due(5.0));
        Assert.True(schedule.Finished);
    }
}

public sealed class GenericCalleesTests
{
    /// <summary>
    /// A struct of the test's own, so that List&lt;Probe&gt; is a separate instantiation with a
    /// name that is easy to find in the results.
    /// </summary>
    private readonly record struct Probe(int Value);

    /// <summary>
    /// The test passes this method on as an object and does not call it. Its statements exist for
    /// the callees they produce: the initialiser gives Add, the foreach gives the enumerator's
    /// Dispose, and the last line gives get_Default. Changing the body changes what the test must
    /// expect.
    /// </summary>
    private static int Fixture()
    {
        var list = new List<Probe> { new(3), new(1) };
        list.Sort((a, b) => a.Value.CompareTo(b.Value));
        int sum = 0;
        foreach (var p in list)
            sum += p.Value;
        return sum + (EqualityComparer<Probe>.Default.Equals(list[0], list[1]) ? 1 : 0);
    }

    [Fact]
    public void FindsTheInstantiationsCodeReaches_ThroughStructInterfacesAndCallsWithin()
    {
        var root = typeof(GenericCalleesTests).GetMethod(nameof(Fixture), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

        var direct = GenericCallees.Callees(root).Select(Name).ToList();
        var deep = GenericCallees.Find([root], depth: 3).Select(Name).ToList();

        Assert.Contains("List`1[Probe].Add", direct);
        Assert.Contains("List`1[Probe].Sort", direct);
        Assert.Contains("EqualityComparer`1[Probe].get_Default", direct);
        // The foreach's Dispose is called through IDisposable on the struct enumerator: its own method is found.
        Assert.Contains("Enumerator[Probe].Dispose", direct);
        // Calls inside the generic code: a list growing goes through AddWithResize.
        Assert.DoesNotContain("List`1[Probe].AddWithResize", direct);
        Assert.Contains("List`1[Probe].AddWithResize", deep);
        // "T" in the brackets would mean a type parameter left open; whatever is found must have
        // its real type filled in.
        Assert.All(deep, n => Assert.DoesNotContain("`1[T]", n));
    }

    [Fact]
    public void Find_ReachesOurOwnGenericCodeAndTheCallsInsideIt_AndOnlyGenericMethods()
    {
        var root = typeof(CalleeFixture).GetMethod(nameof(CalleeFixture.Calls))!;

        // Put is called straight from Calls and Inner only from Put, so Inner needs the second
        // level of depth.
        var found = GenericCallees.Find([root], depth: 2);

        // A generic method of ours, a method of our generic type, and (one call deeper) a method that type's
        // code calls on itself; calls to code that is not generic are left out.
        Assert.Contains(typeof(CalleeFixture).GetMethod(nameof(CalleeFixture.Local))!.MakeGenericMethod(typeof(int)), found);
        Assert.Contains(typeof(CalleeFixture.Box<Vec3>).GetMethod(nameof(CalleeFixture.Box<Vec3>.Put))!, found);
        Assert.Contains(typeof(CalleeFixture.Box<Vec3>).GetMethod("Inner", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, found);
        Assert.All(found, m => Assert.True(m.IsGenericMethod || m.DeclaringType!.IsGenericType, m.ToString()));
        Assert.DoesNotContain(found, m => m.ContainsGenericParameters);
    }

    /// <summary>
    /// Calls mixes generic callees, Put and Local, with plain ones, Plain and Math.Abs. The plain
    /// ones are there to prove that the search leaves them out.
    /// </summary>
    private static class CalleeFixture
    {
        public static int Calls()
        {
            new Box<Vec3>().Put(Vec3.Zero);
            Plain();
            return Local(1) + Math.Abs(-1);
        }

        public static int Local<T>(T value) => value!.GetHashCode();

        private static void Plain() => Console.Out.Flush();

        public sealed class Box<T>
        {
            private T? item;

            public void Put(T value)
            {
                item = value;
                Inner();
            }

            private void Inner() => item = default;
        }
    }

    /// <summary>
    /// Builds the text the assertions compare, such as "List`1[Probe].Add". A nested type like
    /// Enumerator has no arity mark in its own name but still reports the type arguments of the
    /// enclosing List, hence "Enumerator[Probe]". A method's own type arguments are not shown.
    /// </summary>
    private static string Name(System.Reflection.MethodBase m)
    {
        var t = m.DeclaringType!;
        string args = string.Join(",", t.GetGenericArguments().Select(a => a.Name));
        return $"{t.Name}[{args}].{m.Name}";
    }
}

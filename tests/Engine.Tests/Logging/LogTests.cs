/*
 * Checks that log lines reach captures, sinks, standard error and the log file with the right
 * level, text and order. LogCaptureTests can share the process with other tests because a capture
 * sees only its own async flow and the sink test filters by a unique tag. LogOutputTests replaces
 * process-wide outputs, so it belongs to a collection that does not run in parallel, and each of
 * its tests restores what it changed.
 */
using System.Text.RegularExpressions;

namespace Quellor.Engine.Tests.Logging;

public sealed class LogCaptureTests
{
    [Fact]
    public void Capture_RecordsEachLineWithItsLevelInOrder()
    {
        using var cap = Log.Capture();

        Log.Info("loading table");
        Log.Warning("texture missing");
        Log.Error("ball fell through floor");
        Log.Warning("slow frame");

        Assert.Equal(
            [
                new LogLine(LogLevel.Info, "loading table"),
                new LogLine(LogLevel.Warning, "texture missing"),
                new LogLine(LogLevel.Error, "ball fell through floor"),
                new LogLine(LogLevel.Warning, "slow frame"),
            ],
            cap.Lines);
        // Warnings and Errors hold only the texts for their level, still in the order they were
        // logged.
        Assert.Equal(["texture missing", "slow frame"], cap.Warnings);
        Assert.Equal(["ball fell through floor"], cap.Errors);
        Assert.Equal(1, cap.Count(LogLevel.Info));
        Assert.Equal(2, cap.Count(LogLevel.Warning));
    }

    [Fact]
    public async Task Captures_InParallelFlows_SeeOnlyTheirOwnLinesAndTheirChildren()
    {
        // Both flows meet here twice: first so that both captures are open before any line is
        // logged, then so that neither closes before both child lines are written. Without this
        // the flows might not overlap, and a leak between them could go unseen.
        using var barrier = new Barrier(2);

        async Task<IReadOnlyList<LogLine>> Run(string name)
        {
            await Task.Yield();
            using var cap = Log.Capture();
            barrier.SignalAndWait();
            Log.Info(name + " start");
            // The child task logs without opening a capture of its own, so its line is recorded
            // only if the parent's capture follows the flow into Task.Run.
            await Task.Run(() => Log.Warning(name + " child"));
            barrier.SignalAndWait();
            Log.Info(name + " end");
            // The using disposes the capture on return, so the lines have to stay readable after
            // disposal.
            return cap.Lines;
        }

        // SignalAndWait blocks its thread, so each flow gets its own pool work item; on a single
        // shared thread the first would wait forever for the second.
        var results = await Task.WhenAll(Task.Run(() => Run("a")), Task.Run(() => Run("b")));

        foreach (var (name, lines) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.Equal([$"{name} start", $"{name} child", $"{name} end"], lines.Select(l => l.Text));
        }
    }

    [Fact]
    public void NestedCaptures_OuterSeesInnerLines_AndDisposedCaptureStopsRecording()
    {
        using var outer = Log.Capture();
        // Disposed by hand halfway through, so that the second line is logged while only the outer
        // capture is open.
        var inner = Log.Capture();
        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");

        Assert.Equal(["both"], inner.Lines.Select(l => l.Text));
        Assert.Equal(["both", "outer only"], outer.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ErrorCount_GrowsWithEveryErrorLine()
    {
        int before = Log.ErrorCount;

        Log.Error("one");
        Log.Error("two");
        Log.Warning("not an error");

        // Other tests may log errors at the same time, so only a lower bound is certain.
        Assert.True(Log.ErrorCount >= before + 2);
    }

    [Fact]
    public void Sink_ReceivesLinesUntilRemoved_AndAThrowingSinkDoesNotStopOthers()
    {
        // Sinks also hear lines from tests running in parallel, so the unique tag picks out this
        // test's own.
        string tag = Guid.NewGuid().ToString("N");
        var received = new List<LogLine>();
        void Collect(LogLine line)
        {
            if (line.Text.StartsWith(tag, StringComparison.Ordinal))
            {
                lock (received)
                {
                    received.Add(line);
                }
            }
        }

        // Added ahead of Collect, so that an exception escaping from it could keep the line from
        // reaching the second sink.
        using (Log.AddSink(_ => throw new InvalidOperationException("broken sink")))
        using (Log.AddSink(Collect))
        {
            Log.Warning(tag + " kept");
        }

        Log.Warning(tag + " after removal");

        Assert.Equal([new LogLine(LogLevel.Warning, tag + " kept")], received);
    }
}

/// <summary>
/// xUnit runs a collection marked this way apart from the parallel ones, so other tests do not
/// write to the swapped outputs.
/// </summary>
[CollectionDefinition(nameof(LogOutputCollection), DisableParallelization = true)]
public sealed class LogOutputCollection;

/// <summary>These swap process-wide outputs (stderr, the log file), so they run alone.</summary>
[Collection(nameof(LogOutputCollection))]
public sealed class LogOutputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and leftover
    /// log files cannot mix.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellor-log-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The file is closed first because an open file can block the directory's deletion. This
        // also runs after tests that opened no file.
        Log.CloseFile();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(LogLevel.Info, "[I] ")]
    [InlineData(LogLevel.Warning, "[W] ")]
    [InlineData(LogLevel.Error, "[E] ")]
    public void StandardError_GetsOnePrefixedLinePerCall(LogLevel level, string prefix)
    {
        var writer = new StringWriter();
        // The writer and the echo flag are both process-wide, so they are saved here and put back
        // in the finally block even when logging throws.
        TextWriter original = Console.Error;
        bool echo = Log.EchoToStandardError;
        try
        {
            Console.SetError(writer);
            Log.EchoToStandardError = true;
            Log.Write(level, "first\nsecond");
        }
        finally
        {
            Console.SetError(original);
            Log.EchoToStandardError = echo;
        }

        // The line break inside the message is written as " | ", so a warning comes out as the
        // single line "[W] first | second".
        Assert.Contains(prefix + "first | second" + Environment.NewLine, writer.ToString());
    }

    /// <summary>
    /// With the echo flag off, warnings and errors must still reach standard error, and the capture
    /// must hold the line at all three levels.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void InfoEchoOff_KeepsOnlyInfoOffStandardError_AndEveryLineInCaptures(LogLevel level, bool shown)
    {
        var writer = new StringWriter();
        TextWriter original = Console.Error;
        bool echo = Log.EchoToStandardError;
        using var cap = Log.Capture();
        try
        {
            Console.SetError(writer);
            Log.EchoToStandardError = false;
            Log.Write(level, "quiet or not");
        }
        finally
        {
            Console.SetError(original);
            Log.EchoToStandardError = echo;
        }

        Assert.Equal(shown, writer.ToString().Contains("quiet or not", StringComparison.Ordinal));
        Assert.Equal([new LogLine(level, "quiet or not")], cap.Lines);
    }

    [Fact]
    public void OpenFile_KeepsPreviousLaunchAsPrevAndStampsLinesInUtc()
    {
        string path = Path.Combine(_dir, "quellor.log");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, "last launch\n");
        // Both files exist before opening, so the old previous log has to be replaced: "last
        // launch" moves into it and "launch before that" is gone.
        File.WriteAllText(Path.Combine(_dir, "quellor.prev.log"), "launch before that\n");

        Log.OpenFile(path);
        Log.Warning("table loaded");
        Log.CloseFile();
        // Logged once the file is closed, so it must not show up there; Assert.Single below relies
        // on that.
        Log.Info("after close");

        Assert.Equal("last launch\n", File.ReadAllText(Path.Combine(_dir, "quellor.prev.log")));
        string[] lines = File.ReadAllLines(path);
        string line = Assert.Single(lines);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[W\] table loaded$"), line);
    }
}

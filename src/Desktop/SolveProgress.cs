using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Quellor.Desktop;

/// <summary>
/// The progress of a solve run on standard error: a progress bar when standard error is a terminal, a plain
/// line every <see cref="LineSeconds"/> seconds (and one at the end) when it goes to a file or a pipe.
/// </summary>
internal abstract class SolveProgress : IDisposable
{
    /// <summary>Seconds between two plain progress lines.</summary>
    public const double LineSeconds = 10;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int resumed;

    protected SolveProgress(int total, int done, int cleared)
    {
        Total = total;
        Done = done;
        resumed = done;
        Cleared = cleared;
    }

    protected int Total { get; }
    protected int Done { get; private set; }
    protected int Cleared { get; private set; }
    protected int Failed { get; private set; }

    public static SolveProgress Start(int total, int done, int cleared) =>
        Console.IsErrorRedirected ? new Lines(total, done, cleared) : new Bar(total, done, cleared);

    public void LevelDone(bool cleared, bool failed)
    {
        Done++;
        if (cleared)
            Cleared++;
        if (failed)
            Failed++;
        Changed();
    }

    /// <summary>Levels a second in this run (levels taken from a resumed run's file aside).</summary>
    protected double Rate => (Done - resumed) / Math.Max(watch.Elapsed.TotalSeconds, 1e-3);

    protected double Elapsed => watch.Elapsed.TotalSeconds;

    protected string Summary()
    {
        double rate = Rate;
        string left = rate > 0 && Done < Total ? $", about {FormatSeconds((Total - Done) / rate)} left" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{Done}/{Total} levels done, {Cleared} cleared, {Failed} failed, {rate:0.00} levels/s, {FormatSeconds(Elapsed)} so far{left}");
    }

    /// <summary>The bar's own text: short, as the bar and the time left are columns of their own.</summary>
    protected string Short() =>
        string.Create(CultureInfo.InvariantCulture, $"{Done}/{Total} levels, {Cleared} cleared, {Failed} failed, {Rate:0.00}/s");

    private static string FormatSeconds(double s) =>
        s >= 3600 ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600:0.0} h")
        : s >= 60 ? string.Create(CultureInfo.InvariantCulture, $"{s / 60:0.0} min")
        : string.Create(CultureInfo.InvariantCulture, $"{s:0} s");

    protected abstract void Changed();

    /// <summary>The run is over: the last state is shown.</summary>
    public abstract void Finish();

    public virtual void Dispose()
    {
    }

    private sealed class Lines(int total, int done, int cleared) : SolveProgress(total, done, cleared)
    {
        private double lastLine;

        protected override void Changed()
        {
            if (Elapsed - lastLine < LineSeconds)
                return;
            lastLine = Elapsed;
            Console.Error.WriteLine("Quellor: solving: " + Summary());
        }

        public override void Finish() => Console.Error.WriteLine("Quellor: solved: " + Summary());
    }

    /// <summary>A live bar drawn by the console library on standard error, on a thread of its own.</summary>
    private sealed class Bar : SolveProgress
    {
        private readonly TaskCompletionSource over = new();
        private readonly Task shown;
        private ProgressTask? task;

        public Bar(int total, int done, int cleared) : base(total, done, cleared)
        {
            // Standard error is a terminal here, whatever standard output is (the report often goes to a file).
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error), Interactive = InteractionSupport.Yes });
            var ready = new TaskCompletionSource();
            shown = console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .StartAsync(async ctx =>
                {
                    task = ctx.AddTask(Short(), maxValue: Math.Max(1, total));
                    task.Value = done;
                    ready.SetResult();
                    await over.Task;
                    task.Description = Short();
                    task.Value = Done;
                    ctx.Refresh();
                });
            ready.Task.Wait();
        }

        protected override void Changed()
        {
            if (task is null)
                return;
            task.Description = Short();
            task.Value = Done;
        }

        public override void Finish()
        {
            over.TrySetResult();
            shown.Wait();
        }

        public override void Dispose() => Finish();
    }
}

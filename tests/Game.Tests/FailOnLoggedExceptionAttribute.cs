using System.Reflection;
using Quellor.Engine;
using Xunit.Sdk;

[assembly: Quellor.Game.Tests.FailOnLoggedException]

namespace Quellor.Game.Tests;

/// <summary>
/// The engine catches an exception thrown by a component, tween, routine or contact handler and logs it so
/// the game goes on; in a test that would pass unseen. Every test of this assembly fails when such a line
/// was logged while it ran.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedExceptionAttribute : BeforeAfterTestAttribute
{
    private static readonly List<string> Caught = new();
    private static IDisposable? sink;

    /// <summary>Error lines the engine writes for a caught exception.</summary>
    public static bool IsExceptionLine(LogLine line) =>
        line.Level == LogLevel.Error && line.Text.Contains("Exception", StringComparison.Ordinal);

    public override void Before(MethodInfo methodUnderTest)
    {
        lock (Caught)
            Caught.Clear();
        sink?.Dispose();
        sink = Log.AddSink(line =>
        {
            if (IsExceptionLine(line))
            {
                lock (Caught)
                    Caught.Add(line.Text);
            }
        });
    }

    public override void After(MethodInfo methodUnderTest)
    {
        sink?.Dispose();
        sink = null;
        string[] lines;
        lock (Caught)
            lines = Caught.ToArray();
        if (lines.Length > 0)
            throw new XunitException($"{lines.Length} exception(s) logged while the test ran; the first:\n{lines[0]}");
    }
}

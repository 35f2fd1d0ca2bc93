using BenchmarkDotNet.Running;

namespace Quellor.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Bench -- --filter '*'</c>
/// (or pick one with a filter such as <c>'*PhysicsStep*'</c>); <c>-- measure</c> prints quick figures (see <see cref="Measure"/>).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["measure", ..])
            Measure.Run(sampleAllocations: args.Contains("--sample-allocations"), playOnly: args.Contains("--play-only"));
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

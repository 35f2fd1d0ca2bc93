using BenchmarkDotNet.Running;

namespace Quellor.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Bench -- --filter '*'</c>
/// (or pick one with a filter such as <c>'*PhysicsStep*'</c>); <c>-- measure</c> prints quick figures (see <see cref="Measure"/>); <c>-- figures</c> the ratios against the references (see <see cref="Figures"/>, run by bench/figures.sh).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["figures", ..])
            Environment.Exit(Figures.Run(args[1..]));
        if (args is ["measure", ..])
            Measure.Run(sampleAllocations: args.Contains("--sample-allocations"), playOnly: args.Contains("--play-only"));
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

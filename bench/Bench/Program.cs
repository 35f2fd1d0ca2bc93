using BenchmarkDotNet.Running;

namespace Quellor.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Bench -- --filter '*'</c>
/// (or pick one with a filter such as <c>'*PhysicsStep*'</c>).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

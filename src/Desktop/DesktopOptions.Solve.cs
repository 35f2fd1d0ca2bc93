using System.Globalization;

namespace Quellor.Desktop;

/// <summary>The options of the solvability search and of merging its reports.</summary>
internal sealed partial class DesktopOptions
{
    private readonly List<string> mergeInputs = new();

    /// <summary>Folder the replay of each cleared level goes to.</summary>
    public string? ReplaysDir { get; private set; }

    /// <summary>Worker processes of the search; null: half the processors.</summary>
    public int? Workers { get; private set; }

    /// <summary>Shard K of N: only the levels L of the range with L mod N = K (K from 0).</summary>
    public (int K, int N)? Shard { get; private set; }

    /// <summary>Go on from the levels already in the report's progress file.</summary>
    public bool Resume { get; private set; }

    /// <summary>Plays of the perturbed sample per cleared level.</summary>
    public int PerturbedPlays { get; private set; } = Quellor.Game.LevelSolver.DefaultPerturbedPlays;

    /// <summary>PNG chart of the levels.</summary>
    public string? ChartPath { get; private set; }

    /// <summary>Report the merged shard reports are written to.</summary>
    public string? MergeOutput { get; private set; }

    /// <summary>Shard reports to merge.</summary>
    public IReadOnlyList<string> MergeInputs => mergeInputs;

    private void CheckSolveOptions()
    {
        if (Resume && ReportPath is null)
            throw new OptionException("--resume goes on from --report FILE's progress file, so it needs --report FILE");
        if (MergeOutput is not null && mergeInputs.Count == 0)
            throw new OptionException("--merge-reports needs OUT and at least one report to merge after it");
    }

    /// <summary>"K/N" with N from 1 and K from 0 to N-1.</summary>
    private static (int, int) ParseShard(string text)
    {
        int slash = text.IndexOf('/');
        if (slash < 0)
            throw new OptionException($"--shard needs K/N (shard K of N, K from 0 to N-1), got '{text}'");
        int n = ParseInt("--shard", text[(slash + 1)..].Trim(), 1, 100_000);
        int k = ParseInt("--shard", text[..slash].Trim(), 0, n - 1);
        return (k, n);
    }

    internal static string ShardText((int K, int N) shard) => string.Create(CultureInfo.InvariantCulture, $"{shard.K}/{shard.N}");
}

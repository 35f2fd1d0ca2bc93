using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The platform leaderboard. Desktop has none: the local service keeps the best report per board.</summary>
public interface ILeaderboardService
{
    void ReportScore(long score, string board, Action<bool> completed);
}

public sealed class LocalLeaderboard : ILeaderboardService
{
    private readonly Dictionary<string, long> best = new();

    public long Best(string board) => best.TryGetValue(board, out var v) ? v : 0;

    public void ReportScore(long score, string board, Action<bool> completed)
    {
        best[board] = Math.Max(Best(board), score);
        completed(true);
    }
}

public static class Leaderboard
{
    public static ILeaderboardService Service { get; set; } = new LocalLeaderboard();
}

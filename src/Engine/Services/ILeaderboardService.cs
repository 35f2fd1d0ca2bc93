namespace Quellor.Engine;

/// <summary>The platform leaderboard: one report per call, the outcome through the callback.</summary>
public interface ILeaderboardService
{
    void ReportScore(long score, string board, Action<bool> completed);
}

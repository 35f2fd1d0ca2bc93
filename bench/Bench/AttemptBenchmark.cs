using BenchmarkDotNet.Attributes;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>
/// The bot playing on the real scene, headless: game logic plus physics. One operation is 600 frames
/// (ten seconds of play at 60 frames a second); the reported time is per frame, so simulated frames per
/// second = 1 s / (time per op).
/// With 200 balls the stage is filled with a grid of small balls on top of the level's own.
/// </summary>
[MemoryDiagnoser]
public class AttemptBenchmark
{
    public const int FramesPerOp = 600;

    private HeadlessHost host = null!;

    [Params(16, 200)]
    public int Balls { get; set; }

    [IterationSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        host = CreateHost(Balls);
    }

    /// <summary>The bot on a generated level (past the hand-made ones) whose stage holds <paramref name="balls"/> balls.</summary>
    public static HeadlessHost CreateHost(int balls)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(LevelManager.Key_CurrentLevel, 20);
        var host = new HeadlessHost(settings, GameScene.Build);
        // Headless, as the bot's command plays: nothing draws the scene.
        host.Scene.Render.Drawn = false;
        // The figures set the frame against the library's step inside it.
        ((PhysicsWorld)host.Scene.Physics!).TimesLibrarySteps = true;
        host.RunFrame();
        FillTable(host, balls);
        AutoplayBot.Attach(host.Scene);
        return host;
    }

    /// <summary>Tops the current stage up to <paramref name="count"/> balls laid on a grid.</summary>
    private static void FillTable(HeadlessHost host, int count)
    {
        var pool = PoolManager.Instance!;
        var stage = pool.CurrentStage!;
        foreach (var b in stage.BallsInStage.ToList())
        {
            pool.RemoveBall(b);
            host.Scene.Destroy(b.GameObject);
        }
        float spacing = count > 50 ? 0.55f : 1.2f;
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        int made = 0;
        for (int i = 0; i < side && made < count; i++)
        {
            for (int j = 0; j < side && made < count; j++)
            {
                var o = host.Scene.Instantiate(pool.Ballmodel!.GameObject, pool.CurrentLevelStageParent);
                o.SetActive(true);
                var ball = o.GetComponent<PoolBall>()!;
                ball.InitBallValues();
                if (count > 50)
                {
                    ball.ScaleWithValue = false;
                    ball.BallRenderer!.Transform.LocalScale = new Vec3(0.45f, 0.45f, 0.45f);
                }
                o.Transform.Position = new Vec3((i - (side - 1) / 2f) * spacing, 0.3f, 1f + (j - (side - 1) / 2f) * spacing);
                ball.SetStartPosition();
                stage.BallsInStage.Add(ball);
                made++;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void PlayFrames()
    {
        for (int i = 0; i < FramesPerOp; i++)
            host.RunFrame();
    }
}

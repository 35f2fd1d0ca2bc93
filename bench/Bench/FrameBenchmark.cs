using BenchmarkDotNet.Attributes;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>
/// One headless frame of the whole game scene: on the title screen (the engine's fixed cost per frame), and
/// in steady bot play with 16 balls on the table (what a frame of play costs and allocates, level changes
/// and all, once the game has warmed up).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost title = null!;
    private HeadlessHost play = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        title = new HeadlessHost(SettingsStore.InMemory(), GameScene.Build);
        title.RunFrames(10);
        play = AttemptBenchmark.CreateHost(16);
        // A minute of play first: the first throws, a level change or two, every pool grown.
        play.RunFrames(3600);
    }

    [Benchmark]
    public void TitleScreenFrame() => title.RunFrame();

    [Benchmark]
    public void BotPlayFrame() => play.RunFrame();
}

using BenchmarkDotNet.Attributes;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>One headless frame of the whole game scene on the title screen: the engine's fixed cost per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        host = new HeadlessHost(SettingsStore.InMemory(), GameScene.Build);
        host.RunFrames(10);
    }

    [Benchmark]
    public void TitleScreenFrame() => host.RunFrame();
}

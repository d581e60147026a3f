using BenchmarkDotNet.Attributes;
using Quelmora.Platform.Core;

namespace Quelmora.Benchmarks.Core;

/// <summary>
/// One frame of the engine with 2,000 active behaviours that do nothing, against the floor of simply calling
/// 2,000 empty virtual methods in a loop.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 2000;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private Idle[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench") });
        plain = new Idle[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("b" + i, engine);
            go.AddComponent<Idle>();
            plain[i] = new Idle();
        }

        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        Idle[] items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 60);
        engine.Step();
    }

    public sealed class Idle : Behaviour
    {
        public override void Update()
        {
        }
    }
}

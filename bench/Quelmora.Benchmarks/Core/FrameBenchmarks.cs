using BenchmarkDotNet.Attributes;
using Quelmora.Platform.Core;

namespace Quelmora.Benchmarks.Core;

/// <summary>
/// One frame of the engine with 2,000 active behaviours that do nothing, against the floor of calling 2,000 empty
/// Update overrides through the base type in a loop. The floor's array holds two behaviour types in turn and their
/// overrides are not inlined, so each call is a real virtual dispatch, as the engine's is.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 2000;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private Behaviour[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench") });
        plain = new Behaviour[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("b" + i, engine);
            go.AddComponent<Idle>();
            plain[i] = i % 2 == 0 ? new Idle() : new OtherIdle();
        }

        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        Behaviour[] items = plain;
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

    public class Idle : Behaviour
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public override void Update()
        {
        }
    }

    public sealed class OtherIdle : Idle
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public override void Update()
        {
        }
    }
}

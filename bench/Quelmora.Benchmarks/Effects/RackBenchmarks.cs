using BenchmarkDotNet.Attributes;
using Quelmora.App.effects;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Benchmarks.Effects;

/// <summary>
/// One 256-frame stereo block (48 kHz) through the effects rack's audio callback with every stage on, against a
/// plain copy of the block, and the further processors one by one. A block lasts 5.33 ms of real time, so the
/// real-time factor is 5.33 ms over the measured mean. The tail case runs the rack on silence after a loud burst,
/// where an echo decaying through subnormal floats would cost far more than a normal block. The master limiter is
/// measured beside the rack on the same block size: holding a loud block down, and watching a quiet one.
/// </summary>
[MemoryDiagnoser]
public class RackBenchmarks
{
    private const int Rate = 48000;
    private const int Frames = 256;
    private readonly float[] source = new float[Frames * 2];
    private readonly float[] block = new float[Frames * 2];
    private readonly float[] loud = new float[Frames * 2];
    private Limiter limiting = null!;
    private Limiter watching = null!;
    private Engine engine = null!;
    private ManualClock clock = null!;
    private BEffectRack rack = null!;
    private BEffectRack tailRack = null!;
    private SoundEffect[] processors = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        engine = new Engine(clock, new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench-effects") });
        engine.MakeCurrent();
        AudioSystem.Create(engine, Rate, Frames);
        BEffectRack.del_delay = 0.3f;
        BEffectRack.del_decay = 0.5f;
        BEffectRack.del_mix = 0.4f;
        BEffectRack.f_cutof = 0.6f;
        BEffectRack.f_resonance = 0.3f;
        rack = NewRack("Camera");
        tailRack = NewRack("Tail");
        clock.Advance(1.0 / 60);
        engine.Step();

        for (int i = 0; i < source.Length; i++)
        {
            source[i] = MathF.Sin(i * 0.013f) * 0.4f;
            loud[i] = source[i] * 4.5f;
        }

        limiting = new Limiter(Rate);
        watching = new Limiter(Rate);

        // A burst, then a minute of silence: the tail rack's echoes have decayed to the edge of nothing.
        for (int b = 0; b < 60 * Rate / Frames; b++)
        {
            if (b < 20)
            {
                source.CopyTo(block, 0);
            }
            else
            {
                Array.Clear(block);
            }

            tailRack.OnAudioFilterRead(block, 2);
        }

        var equalizer = new Equalizer(8) { effectEnabled = true };
        processors =
        [
            new Distortion { effectEnabled = true },
            new Compressor { effectEnabled = true },
            equalizer,
            new BassBooster { effectEnabled = true },
            new GainBooster { effectEnabled = true },
            new StereoEnhancer(Rate) { effectEnabled = true },
        ];
    }

    /// <summary>The floor: every sample of the block copied one at a time.</summary>
    [Benchmark(Baseline = true)]
    public void CopyLoopBlock()
    {
        float[] from = source;
        float[] to = block;
        for (int i = 0; i < from.Length; i++)
        {
            to[i] = from[i];
        }
    }

    [Benchmark]
    public void RackBlock()
    {
        source.CopyTo(block, 0);
        rack.OnAudioFilterRead(block, 2);
    }

    [Benchmark]
    public void RackSilentTailBlock()
    {
        Array.Clear(block);
        tailRack.OnAudioFilterRead(block, 2);
    }

    [Benchmark]
    public void LimiterLimitingBlock()
    {
        loud.CopyTo(block, 0);
        limiting.Process(block);
    }

    [Benchmark]
    public void LimiterQuietBlock()
    {
        source.CopyTo(block, 0);
        watching.Process(block);
    }

    [Benchmark]
    public void DistortionBlock() => Run(processors[0]);

    [Benchmark]
    public void CompressorBlock() => Run(processors[1]);

    [Benchmark]
    public void Equalizer8Block() => Run(processors[2]);

    [Benchmark]
    public void BassBoosterBlock() => Run(processors[3]);

    [Benchmark]
    public void GainBoosterBlock() => Run(processors[4]);

    [Benchmark]
    public void StereoEnhancerBlock() => Run(processors[5]);

    private void Run(SoundEffect effect)
    {
        source.CopyTo(block, 0);
        float[] data = block;
        for (int i = 0; i < data.Length; i += 2)
        {
            effect.NextSample(ref data[i], ref data[i + 1]);
        }
    }

    private BEffectRack NewRack(string name)
    {
        var camera = new GameObject(name, engine);
        BEffectRack r = camera.AddComponent<BEffectRack>();
        r.rev_decay = 0.7f;
        r.rev_mix = 0.4f;
        r.f_enabled = true;
        return r;
    }
}

using BenchmarkDotNet.Attributes;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Effects;

/// <summary>
/// The instrument screen's audio path for one 256-frame stereo block (48 kHz), rendered as the device callback renders
/// it: a voice through the mixer's Instrument group and the master with their effects, then the listener's chain, the
/// effects rack with its master limiter. At the screen's default settings (every knob and dial as the screen starts:
/// the rack's delay off, its reverb and filter on, the mixer's effects at their transparent defaults) and with every
/// effect switched on (the delay at 300 ms, the mixer's low cut, low-pass with resonance, chorus, reverb sends and the
/// master's resonant bell). A block lasts 5.33 ms of real time, so the real-time factor is 5.33 ms over the mean.
/// Beside it: the rack alone, the processors one by one against a plain copy of the block, the tail case (the rack on
/// silence after a loud burst, where an echo decaying through subnormal floats would cost far more than a normal
/// block), and the master limiter holding a loud block down and watching a quiet one.
/// </summary>
[MemoryDiagnoser]
public class RackBenchmarks
{
    public const string ScreenDefaults = "screen defaults";
    public const string AllOn = "all on";
    private const int Rate = 48000;
    private const int Frames = 256;
    private readonly float[] source = new float[Frames * 2];
    private readonly float[] block = new float[Frames * 2];
    private readonly float[] loud = new float[Frames * 2];
    private readonly float[] output = new float[Frames * 2];
    private Limiter limiting = null!;
    private Limiter watching = null!;
    private TestWorld world = null!;
    private AudioSystem system = null!;
    private BEffectRack rack = null!;
    private BEffectRack tailRack = null!;
    private SoundEffect[] processors = null!;

    [Params(ScreenDefaults, AllOn)]
    public string Settings { get; set; } = AllOn;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(logLevel: LogLevel.Warning);
        system = AudioSystem.For(world.Engine);
        AudioMixer mixer = InstrumentMixer.Create();

        // Every knob and dial as the screen starts.
        foreach (ControlEntry control in ControlTable.Knobs.Concat(ControlTable.RackDials))
        {
            control.Write(mixer, control.Default);
        }

        if (Settings == AllOn)
        {
            BEffectRack.del_delay = 0.3f;
            ScreenAudio.SwitchOnEveryMixerEffect(mixer);
        }

        ScreenAudio.Camera(out rack);
        tailRack = new GameObject("Tail").AddComponent<BEffectRack>();
        (tailRack.rev_decay, tailRack.rev_mix, tailRack.f_enabled) = (InstrumentScene.RackReverbDecay, InstrumentScene.RackReverbMix, true);

        AudioSource voice = new GameObject("Voice").AddComponent<AudioSource>();
        voice.Clip = OfflineAudio.SineClip(220, seconds: 3f, channels: 2);
        voice.Loop = true;
        voice.Volume = 0.5f;
        voice.OutputAudioMixerGroup = mixer.FindGroup(InstrumentMixer.InstrumentGroup);
        voice.Play();
        world.Step(2);
        system.Update();

        // A second of audio: the settings have glided to their values and the voice is sounding.
        for (int b = 0; b < Rate / Frames; b++)
        {
            system.Render(output);
        }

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

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>The whole block as the device callback asks for it: voice, mixer groups with their effects, listener chain.</summary>
    [Benchmark]
    public float ScreenBlock()
    {
        system.Render(output);
        return output[0];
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

    /// <summary>The effects rack alone on a block (its limiter included).</summary>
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
}

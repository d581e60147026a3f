using BenchmarkDotNet.Attributes;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Instrument;

/// <summary>
/// One audio block (256 frames at 48 kHz, 5.33 ms of sound) of the instrument screen with 32 held Loop keys and
/// 32 ringing one-shot voices, through the instrument mixer and the camera's filter chain, against the same
/// screen with nothing playing. Time per block / 5.33 ms is the share of one core the audio callback takes.
/// </summary>
[MemoryDiagnoser]
public class InstrumentAudioBenchmarks
{
    private readonly float[] block = new float[AudioSystem.DefaultDspBufferLength * 2];
    private TestWorld busy = null!;
    private TestWorld idle = null!;
    private AudioSystem busyAudio = null!;
    private AudioSystem idleAudio = null!;

    [GlobalSetup]
    public void Setup()
    {
        idle = Open();
        idleAudio = AudioSystem.For(idle.Engine);

        busy = Open();
        busyAudio = AudioSystem.For(busy.Engine);
        Key[] keys = GameObject.Find(InstrumentScene.KeyboardName)!.GetComponentsInChildren<Key>();
        Key.style = "Loop/House/";
        for (int i = 0; i < 32; i++)
            keys[i].AudioPress(true);
        // Long one-shots, so that every voice rings for the whole run.
        AudioClip ring = OfflineAudio.SineClip(220, seconds: 600, amplitude: 0.01f);
        for (int i = 32; i < 64; i++)
            keys[i % keys.Length].PlaySnd(ring);
        busy.Step();
        for (int i = 0; i < 100; i++)
        {
            busyAudio.Render(block);
            idleAudio.Render(block);
        }
    }

    private static TestWorld Open()
    {
        var world = new TestWorld();
        AppScenes.Register(world.Engine.Scenes);
        world.Engine.Resources.AddProvider(new BuiltInSoundProvider(new SoundLibrary()));
        world.LoadScene(AppScenes.InstrumentSceneIndex);
        world.Step(10);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        busy.Dispose();
        idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleScreenBlock()
    {
        idle.Engine.MakeCurrent();
        idleAudio.Render(block);
    }

    [Benchmark]
    public void ThirtyTwoLoopsAndThirtyTwoOneShotsBlock()
    {
        busy.Engine.MakeCurrent();
        busyAudio.Render(block);
    }
}

using BenchmarkDotNet.Attributes;
using Quelmora.App.instrument;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit.Audio;

namespace Quelmora.Benchmarks.Recording;

/// <summary>
/// The audio callback (mix of eight looping voices and the listener's filters, 64 buffers of 256
/// frames) with the recorder idle against the same with the recorder capturing. Each iteration starts
/// a take whose reserve holds the whole iteration, as the main thread's per-frame top-up keeps it in
/// the app, so what is measured is the audio thread's share alone.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Invocations)]
public class CaptureBenchmarks
{
    private const int Buffers = 64;
    private const int Invocations = 64;
    private Engine engine = null!;
    private AudioSystem system = null!;
    private AudioListenerRecorder recorder = null!;
    private float[] block = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock(), new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quelmora-bench-capture") });
        engine.MakeCurrent();
        system = AudioSystem.For(engine);
        var camera = new GameObject("Camera", engine);
        camera.AddComponent<AudioListener>();
        recorder = camera.AddComponent<AudioListenerRecorder>();
        camera.AddComponent<Main>();
        for (int v = 0; v < 8; v++)
        {
            AudioSource source = new GameObject("voice" + v, engine).AddComponent<AudioSource>();
            source.Clip = OfflineAudio.SineClip(220f * (v + 1), channels: 2, amplitude: 0.05f);
            source.Loop = true;
            source.Play();
        }

        engine.Step();
        system.Update();
        block = new float[system.DspBufferLength * 2];
    }

    [Benchmark(Baseline = true)]
    public void CallbackIdle()
    {
        for (int i = 0; i < Buffers; i++)
        {
            system.Render(block);
        }
    }

    [IterationSetup(Target = nameof(CallbackCapturing))]
    public void StartTake()
    {
        if (!recorder.recOutput)
        {
            recorder.StartRecording();
        }

        long iteration = (long)Invocations * Buffers * block.Length;
        recorder.buffer = new CaptureBuffer(iteration + block.Length);
    }

    [Benchmark]
    public void CallbackCapturing()
    {
        for (int i = 0; i < Buffers; i++)
        {
            system.Render(block);
        }
    }
}

using BenchmarkDotNet.Attributes;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.Benchmarks.Library;

/// <summary>
/// What a rename costs the main thread when the preference store holds the recordings index of 10,000 pictured
/// takes (name, path, length, date and waveform each, about 2 MB of file): the save as the caller sees it (a copy
/// handed to the writer), against writing the whole file and waiting for it, which is what the caller paid when
/// saving wrote the file in place, and what quitting still pays once.
/// </summary>
[MemoryDiagnoser]
public class PreferencesSaveBenchmarks
{
    private const int Takes = 10_000;
    private Engine engine = null!;
    private Preferences prefs = null!;
    private int renames;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock(), new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quelmora-bench-prefs-").FullName });
        prefs = engine.Prefs;
        byte[] peaks = new byte[TakeSummary.Columns * 2];
        new Random(7).NextBytes(peaks);
        string wave = TakeSummary.Encode(peaks);
        for (int n = 1; n <= Takes; n++)
        {
            prefs.SetString(RecordingsIndex.NameKey + n, "Take " + n);
            prefs.SetString(RecordingsIndex.PathKey + n, Path.Combine(engine.Application.PersistentDataPath, "Recordings", $"Take {n}.wav"));
            prefs.SetFloat(RecordingsIndex.LengthKey + n, 42.5f);
            prefs.SetString(RecordingsIndex.DateKey + n, "2026-12-25T07:05:00");
            prefs.SetString(RecordingsIndex.WaveKey + n, wave);
        }

        prefs.SetInt(RecordingsIndex.CountKey, Takes);
        prefs.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        Directory.Delete(engine.Application.PersistentDataPath, recursive: true);
    }

    [IterationCleanup]
    public void LetTheWriterFinish() => prefs.WaitForWriter();

    [Benchmark(Baseline = true)]
    public void RenameAndWriteTheFile()
    {
        prefs.SetString(RecordingsIndex.NameKey + 1, "Take " + renames++);
        prefs.Flush();
    }

    [Benchmark]
    public void RenameAndSave()
    {
        prefs.SetString(RecordingsIndex.NameKey + 1, "Take " + renames++);
        prefs.Save();
    }
}

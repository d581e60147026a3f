using Quelmora.TestKit.Fuzzing;

namespace Quelmora.Platform.Tests.Audio;

/// <summary>
/// Seeded, time-bounded mutation runs over the engine's readers of outside files (the full runs are the fuzz program's,
/// tools/Quelmora.Fuzz): every damaged copy must be read or refused with the reader's own error, quickly, allocating at
/// most 16 x its size + 1 MB. Inputs that ever failed are kept in Fixtures as "mutant-*" files and replayed first.
/// </summary>
public sealed class InputMutationTests : IDisposable
{
    private readonly string folder = Fuzzer.ScratchFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("wav")]
    [InlineData("mp3")]
    [InlineData("json")]
    public void MutatedInputsAreReadOrRefusedCleanly(string kind)
    {
        FuzzTarget target = kind switch
        {
            "wav" => PlatformTargets.Wav(),
            "mp3" => PlatformTargets.Mp3([AudioFixtures.Read("tone440-mono.mp3")[..1200], AudioFixtures.Read("tone1k-stereo.mp3")[..1500]]),
            _ => PlatformTargets.PreferencesStore(folder),
        };
        IEnumerable<(string f, byte[])> kept = AudioFixtures.All($"mutant-*.{kind}").Select(f => (f, File.ReadAllBytes(f)));

        FuzzReport report = Fuzzer.Run(target, count: 3000, seed: 20261223, perInput: TimeSpan.FromSeconds(2), budget: TimeSpan.FromSeconds(4), replay: kept);

        foreach (FuzzFailure failure in report.Failures)
        {
            string name = $"mutant-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(failure.Input))[..12].ToLowerInvariant()}.{kind}";
            File.WriteAllBytes(Path.Combine(AudioFixtures.Folder(), name), failure.Input);
        }

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(10).Select(f => $"{f.Label}: {f.Problem}")));
        Assert.True(report.Inputs >= 50, $"only {report.Inputs} mutants in the time budget");
    }
}
